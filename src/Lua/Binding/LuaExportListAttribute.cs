namespace LanternKit.Lua.Binding;

/// <summary>Marks a static list of <c>typeof(...)</c> entries as host classes for the scripts, so their Lua wrappers are generated when the assembly is built.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LuaExportListAttribute : Attribute;
