using GameCore;

namespace GameLogic;

public static partial class Util
{
    /// <summary>
    /// A bare null argument arrives as a null array, not one null element.
    /// </summary>
    public static void Log(params object?[]? args) => XDebug.Log.l(args);

    public static void LogWarning(string text) => XDebug.Log.warning(text);

    /// <summary>Logs an error; called from a script, the line carries the script's traceback in place of the host's stack,
    /// which is what a studio needs to find it.</summary>
    public static void LogError(string text)
    {
        if (LuaManager.RunningScriptTraceback() is { } traceback)
        {
            BaseLogger.LogScriptError(XDebug.Log.ArgumentText([text]), traceback);
        }
        else
        {
            XDebug.Log.error(text);
        }
    }

    public static void SetLogLevel(LogLevel level) => BaseLogger.level = level;
}
