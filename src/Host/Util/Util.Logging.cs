/*
 * Forwards log calls to XDebug.Log and the level to BaseLogger's static setting.
 */
using GameCore;

namespace GameLogic;

public static partial class Util
{
    /// <summary>
    /// A bare null argument arrives as a null array, not one null element.
    /// </summary>
    public static void Log(params object?[]? args) => XDebug.Log.l(args);

    public static void LogWarning(string text) => XDebug.Log.warning(text);

    public static void LogError(string text) => XDebug.Log.error(text);

    public static void SetLogLevel(LogLevel level) => BaseLogger.level = level;
}
