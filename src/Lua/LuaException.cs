namespace LanternKit.Lua;

/// <summary>A failure of Lua code or of the binding layer, carrying the Lua message (with traceback when one was taken).</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}
