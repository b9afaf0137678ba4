/*
 * Parses a scene node, checks its outer shape and hands the root list to a template builder whose
 * results become the scene asset.
 */
using System.Text.Json.Nodes;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Templates;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Reads a scene ({"roots": [object trees]}, ids shared across the roots) into a <see cref="SceneAsset"/>.</summary>
public sealed class SceneAssetReader(ComponentTypeRegistry components) : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(SceneAsset);

    public object Read(AssetReadContext context)
    {
        // The object test must come first, because indexing a JSON array or plain value by a
        // property name throws InvalidOperationException instead of this format error.
        if (TemplateAssetReader.ParseJson(context) is not JsonObject { } document || document["roots"] is not JsonArray roots)
            throw new ArchiveFormatException($"scene \"{context.Entry.Name}\" is not an object with a \"roots\" list");
        return new SceneAsset(context.Entry.Name, new TemplateBuilder(components, context).Build(roots));
    }
}
