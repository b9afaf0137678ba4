using LanternKit.Host.Logging;

namespace LanternKit.Host.Lua;

/// <summary>The host's calls into the game's scripts by module and function name ("Game"."Initialize"), and its errors that a script's call caused.</summary>
internal static class ScriptCalls
{
    /// <summary>Calls the Lua function module.func with the arguments; does nothing while the Lua state cannot run.</summary>
    public static void CallMethod(string module, string func, params object?[] args) =>
        LuaManager.Instance.CallFunction(module + "." + func, args);

    /// <summary>Logs an error; called from a script, the line carries the script's traceback in place of the host's stack,
    /// which is what a studio needs to find it.</summary>
    public static void LogError(string text)
    {
        if (LuaManager.RunningScriptTraceback() is { } traceback)
        {
            BaseLogger.LogScriptError(Log.ArgumentText([text]), traceback);
        }
        else
        {
            Log.error(text);
        }
    }
}
