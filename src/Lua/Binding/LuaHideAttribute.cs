namespace LanternKit.Lua.Binding;

/// <summary>Keeps a public member of a registered class out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Event)]
public sealed class LuaHideAttribute : Attribute;
