using System.Globalization;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Logging;

/// <summary>The host's level-gated front to the engine log; the resource loaders also read its debug switch.</summary>
public static class BaseLogger
{
    /// <summary>When true, the resource loaders write their debug lines.</summary>
    public static bool isDebug;

    /// <summary>The lowest level written.</summary>
    public static LogLevel level = LogLevel.All;

    public static void Log(object? content) => Info(content?.ToString() ?? "Null");

    public static void Log(object? message, object? context) => Info(message?.ToString() ?? "Null");

    public static void LogFormat(string format, params object?[] args) => Info(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogWarning(object? content) => Warning(content?.ToString() ?? "Null");

    public static void LogWarning(object? message, object? context) => Warning(message?.ToString() ?? "Null");

    public static void LogWarningFormat(string format, params object?[] args) => Warning(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogError(object? content) => Error(content?.ToString() ?? "Null");

    public static void LogError(object? message, object? context) => Error(message?.ToString() ?? "Null");

    public static void LogErrorFormat(string format, params object?[] args) => Error(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>An error a script logged, with its Lua traceback as the line's stack; written at the levels <see cref="LogError(object?)"/> writes at.</summary>
    internal static void LogScriptError(string text, string traceback)
    {
        if (level < LogLevel.Fatal)
        {
            EngineLog.ScriptError(text, traceback);
        }
    }

    /// <summary>An info line whatever the level (the scripts' print comes here).</summary>
    public static void LogL(object? content) => EngineLog.Info(content?.ToString() ?? "Null");

    private static void Info(string text)
    {
        if (level < LogLevel.Warn)
        {
            EngineLog.Info(text);
        }
    }

    private static void Warning(string text)
    {
        if (level < LogLevel.Error)
        {
            EngineLog.Warning(text);
        }
    }

    private static void Error(string text)
    {
        if (level < LogLevel.Fatal)
        {
            EngineLog.Error(text);
        }
    }
}
