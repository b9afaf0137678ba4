namespace LanternKit.Host.Config;

/// <summary>The log console's settings: whether it is shown over the game at start (the back-quote key and F12 toggle it).</summary>
public sealed record ConsoleSettings(bool ShownAtStart);
