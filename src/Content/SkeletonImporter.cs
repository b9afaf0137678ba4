using System.Text;
using System.Text.Json;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Content;

/// <summary>
/// Imports a ".skeleton.json" file: it must build as a skeleton (known slots, valid keys), then it is stored byte for
/// byte, so the same file always gives the same bundle. Its sprites are separate assets, found by name when it loads.
/// </summary>
internal sealed class SkeletonImporter : IContentImporter
{
    public string Kind => AssetKinds.Skeleton;

    public PlannedAsset Import(ContentFile file)
    {
        try
        {
            _ = SkeletonData.FromJson(Encoding.UTF8.GetString(File.ReadAllBytes(file.FullPath)));
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            throw new ContentException($"{file.RelativePath}: not a valid skeleton: {e.Message}");
        }
        return new PlannedAsset(file.AssetName, AssetKinds.Skeleton, file.Folder, file.Extension,
            writer => writer.AddAssetFile(file.AssetName, AssetKinds.Skeleton, file.FullPath));
    }
}
