namespace LanternKit.Host.Config;

/// <summary>The result of a successful resource update: the version now installed and the address handed to the scripts.</summary>
public sealed class VersionPar
{
    public string? version { get; set; }

    public string? sdkLodingUrl { get; set; }
}
