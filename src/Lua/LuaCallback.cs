namespace LanternKit.Lua;

/// <summary>A host function callable from Lua: reads its arguments from the stack of <paramref name="L"/>, pushes its results and returns their count.</summary>
/// <remarks>It may throw: the dispatcher turns any exception into a Lua error raised by the native trampoline.</remarks>
public delegate int LuaCallback(LuaState state, nint L);
