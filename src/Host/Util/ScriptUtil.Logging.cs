using LanternKit.Host.Logging;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Util;

public static partial class ScriptUtil
{
    public static void Log(params object?[]? args) => LanternKit.Host.Logging.Log.l(args);

    public static void LogWarning(string text) => LanternKit.Host.Logging.Log.warning(text);

    /// <summary>Logs an error; called from a script, the line carries the script's traceback in place of the host's stack,
    /// which is what a studio needs to find it.</summary>
    public static void LogError(string text)
    {
        if (LuaManager.RunningScriptTraceback() is { } traceback)
        {
            BaseLogger.LogScriptError(LanternKit.Host.Logging.Log.ArgumentText([text]), traceback);
        }
        else
        {
            LanternKit.Host.Logging.Log.error(text);
        }
    }

    public static void SetLogLevel(LogLevel level) => BaseLogger.level = level;
}
