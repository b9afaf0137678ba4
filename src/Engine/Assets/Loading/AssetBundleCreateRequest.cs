using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Assets;

/// <summary>A bundle load across frames: the archive is opened in one frame, its catalog read in the next.</summary>
public sealed class AssetBundleCreateRequest : AssetOperation
{
    private readonly string path;
    private readonly long offset;
    private ArchiveReader? archive;

    internal AssetBundleCreateRequest(string path, long offset)
    {
        this.path = path;
        this.offset = offset;
    }

    /// <summary>The loaded bundle once done; null while loading and when the load failed.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal override bool Advance()
    {
        if (archive is null)
        {
            if (!ArchiveReader.TryOpen(path, offset, out archive, out var error))
            {
                EngineLog.Error($"Bundle \"{path}\" cannot be loaded: {error}");
                return true;
            }
            Progress = 0.5f;
            return false;
        }
        AssetBundle = AssetBundle.Register(archive, path);
        return true;
    }
}
