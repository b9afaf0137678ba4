namespace LanternKit.Engine.Core;

/// <summary>The outcome of a screenshot request: the file written, or why none was.</summary>
public sealed record ScreenshotResult(string Path, bool Saved, string? Error);
