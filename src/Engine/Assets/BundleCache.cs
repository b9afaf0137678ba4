using LanternKit.Engine.Core;

namespace LanternKit.Engine.Assets;

/// <summary>The engine's cache of bundles fetched by address, kept in the persistent data directory's "BundleCache" folder.</summary>
public static class BundleCache
{
    public static string Folder => Path.Combine(EngineRuntime.Current.Paths.PersistentDataPath, "BundleCache");

    /// <summary>Deletes every cached bundle; true when the cache is empty afterwards.</summary>
    public static bool Clear()
    {
        if (!Directory.Exists(Folder))
        {
            return true;
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("The bundle cache could not be cleared: " + ex.Message);
            return false;
        }
    }
}
