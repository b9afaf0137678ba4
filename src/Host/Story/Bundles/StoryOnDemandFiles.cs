using LanternKit.Host.Update;

namespace LanternKit.Host.Story;

/// <summary>The story bundles' answer to the update's comparison: their bundles come on demand and their index and cache stay.</summary>
public sealed class StoryOnDemandFiles : IOnDemandFiles
{
    public bool IsOnDemandFile(string fileName) => FavorVideoResourceManager.IsOnDemandFile(fileName);

    public bool IsOwnPersistentFile(string fileName) => FavorVideoResourceManager.IsOwnPersistentFile(fileName);

    public bool HasArchiveSignature(Stream stream, long offset) => FavorVideoResourceManager.HasUnityFsSignature(stream, offset);
}
