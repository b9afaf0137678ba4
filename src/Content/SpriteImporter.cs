using System.Text.Json.Nodes;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Content;

/// <summary>
/// Turns a sprite descriptor ("Name.sprite.json": {"image": "picture.png", "rect", "pivot", "border", "pixelsPerUnit"})
/// into a sprite asset named after the descriptor, cut from the picture beside it; several sprites may share a picture.
/// </summary>
/// <param name="decodePicture">Whether the picture must decode (for a build).</param>
internal sealed class SpriteImporter(bool decodePicture) : IContentImporter
{
    static readonly string[] MetadataKeys = ["rect", "pivot", "border", "pixelsPerUnit"];

    public string Kind => AssetKinds.Sprite;

    public PlannedAsset Import(ContentFile file)
    {
        var descriptor = file.ReadJsonObject("a sprite descriptor is a JSON object");
        if (descriptor["image"] is not JsonValue imageValue || !imageValue.TryGetValue(out string? image) || string.IsNullOrEmpty(image)
            || image.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(image))
        {
            throw new ContentException($"{file.RelativePath}: \"image\" must name a picture in the same folder or below it");
        }
        var picture = Path.Combine(Path.GetDirectoryName(file.FullPath)!, image);
        if (!File.Exists(picture))
            throw new ContentException($"{file.RelativePath}: the picture \"{image}\" does not exist");
        if (decodePicture && MediaFileCheck.PictureProblem(image, File.ReadAllBytes(picture)) is { } why)
            throw new ContentException($"{file.RelativePath}: {why}");
        var metadata = new JsonObject();
        foreach (string key in MetadataKeys)
        {
            if (descriptor[key] is { } value)
                metadata[key] = value.DeepClone();
        }
        return new PlannedAsset(file.AssetName, AssetKinds.Sprite, file.Folder, file.Extension,
            writer => writer.AddAssetFile(file.AssetName, AssetKinds.Sprite, picture, metadata)) { AlsoReads = [picture] };
    }
}
