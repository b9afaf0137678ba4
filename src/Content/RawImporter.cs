
namespace LanternKit.Content;

/// <summary>Stores a file's bytes unchanged as an asset of a fixed kind (text, bytes, audio, texture, font).</summary>
internal sealed class RawImporter(string kind) : IContentImporter
{
    public string Kind => kind;

    public PlannedAsset Import(ContentFile file) =>
        new(file.AssetName, kind, file.Folder, file.Extension, writer => writer.AddAssetFile(file.AssetName, kind, file.FullPath));
}
