namespace LanternKit.Host.Logging;

/// <summary>Severity thresholds of the host's logger; a line is written when the level is below its kind's bound.</summary>
public enum LogLevel
{
    All = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Fatal = 5,
    Off = 6,
}
