using LanternKit.Host.Logging;
using LanternKit.Host.Lua;


namespace LanternKit.Host.Scripting;

public static partial class ScriptUtil
{
    public static void Log(params object?[]? args) => LanternKit.Host.Logging.Log.l(args);

    public static void LogWarning(string text) => LanternKit.Host.Logging.Log.warning(text);

    /// <summary>Logs an error; called from a script, the line carries the script's traceback in place of the host's stack.</summary>
    public static void LogError(string text) => ScriptCalls.LogError(text);

    public static void SetLogLevel(LogLevel level) => BaseLogger.level = level;
}
