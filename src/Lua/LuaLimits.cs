namespace LanternKit.Lua;

/// <summary>Bounds on what the scripts of a state may take: seconds per call from the host into Lua, and bytes of
/// memory (zero for either: no bound).</summary>
public readonly record struct LuaLimits(double CallSeconds, long MemoryBytes);
