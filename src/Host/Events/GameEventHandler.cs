namespace LanternKit.Host.Events;

/// <summary>A handler of a named game event, called with the event's argument list.</summary>
public delegate void GameEventHandler(object?[]? args);
