namespace LanternKit.Host.Config;

/// <summary>The HTTP transfers' settings: the limit of a script's request in real seconds, which the scripts may change later.</summary>
public sealed record TransferSettings(float HttpTimeoutSeconds);
