
namespace LanternKit.Content;

/// <summary>Stores a JSON asset (template, scene, material, animation) unchanged after checking that it is a JSON object; its structure is checked when it loads.</summary>
internal sealed class JsonTreeImporter(string kind) : IContentImporter
{
    public string Kind => kind;

    public PlannedAsset Import(ContentFile file)
    {
        file.ReadJsonObject($"a {kind} is a JSON object");
        return new PlannedAsset(file.AssetName, kind, file.Folder, file.Extension, writer => writer.AddAssetFile(file.AssetName, kind, file.FullPath));
    }
}
