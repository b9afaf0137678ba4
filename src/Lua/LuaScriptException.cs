namespace LanternKit.Lua;

/// <summary>A Lua error raised inside a function that host code called through a delegate: the message names the
/// script position, and the stack trace is the Lua traceback.</summary>
/// <remarks>Host call sites catch it to do what their feature asks on a failing script (stop a dispatch, warn);
/// a frame guard that logs exceptions writes the Lua traceback in place of the host's stack.</remarks>
public sealed class LuaScriptException : Exception
{
    private const string TracebackMark = "\nstack traceback:";

    private readonly string? luaTraceback;

    /// <summary>Splits the error text of a failed protected call into its first part and the traceback behind it.</summary>
    public LuaScriptException(string error) : base(FirstPart(error))
    {
        int mark = error.IndexOf(TracebackMark, StringComparison.Ordinal);
        luaTraceback = mark < 0 ? null : error[(mark + 1)..];
    }

    /// <summary>The Lua traceback ("stack traceback: ..."), or null when the error carried none.</summary>
    public string? LuaTraceback => luaTraceback;

    public override string? StackTrace => luaTraceback ?? base.StackTrace;

    private static string FirstPart(string error)
    {
        int mark = error.IndexOf(TracebackMark, StringComparison.Ordinal);
        return mark < 0 ? error : error[..mark];
    }
}
