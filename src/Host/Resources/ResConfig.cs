namespace LanternKit.Host.Resources;

/// <summary>The bundle file extension and the two directories in which bundle files are looked for.</summary>
public static class ResConfig
{
    public const string ABExtName = ".unity3d";

    /// <summary>The persistent resource directory, ending in "/"; null until the resources manager starts.</summary>
    public static string? PersistentDataPath;

    /// <summary>The packaged resource directory, ending in "/"; null until the resources manager starts.</summary>
    public static string? StreamPath;
}
