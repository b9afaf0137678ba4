namespace LanternKit.Engine.Core;

/// <summary>What a runtime is started with: its folders, window size and title, and the simulated internet reachability.</summary>
public sealed record EngineOptions
{
    public required EnginePaths Paths { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "LanternKit";

    public InternetReachability Reachability { get; init; } = InternetReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Running as the studio's development host (from the source tree) rather than as the player's app.</summary>
    public bool IsDevelopmentHost { get; init; }

    /// <summary>Play on the silent audio device even when the backend has a sound output.</summary>
    public bool Mute { get; init; }

    /// <summary>Also write the log to "lanternkit.log" in the persistent data directory.</summary>
    public bool LogToFile { get; init; }
}
