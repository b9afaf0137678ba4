namespace LanternKit.Engine.Core;

/// <summary>The kind of an engine log line.</summary>
public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}
