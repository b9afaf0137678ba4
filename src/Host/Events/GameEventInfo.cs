namespace LanternKit.Host.Events;

/// <summary>A handler call waiting in a queue for the next pump of its event bus.</summary>
public readonly record struct GameEventInfo(GameEventHandler eventHandler, object?[]? args);
