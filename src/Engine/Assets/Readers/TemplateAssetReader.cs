/*
 * Parses a node as JSON and builds a single object tree from it; the parsing half also serves the
 * scene, material and mixer readers, so its errors name the entry's kind.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Templates;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Reads a template (one object tree as JSON) into an inactive, scene-less <see cref="SceneObject"/> that copies are made from.</summary>
public sealed class TemplateAssetReader(ComponentTypeRegistry components) : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(SceneObject);

    public object Read(AssetReadContext context)
    {
        var root = ParseJson(context);
        // Build takes a list of roots, so the one tree is wrapped in a list and taken back out.
        return new TemplateBuilder(components, context).Build([root])[0];
    }

    internal static JsonNode ParseJson(AssetReadContext context)
    {
        try
        {
            // Parse returns null only for the JSON literal null; zero bytes raise JsonException
            // and end in the catch below.
            return JsonNode.Parse(context.ReadBytes()) ?? throw new ArchiveFormatException($"{context.Entry.Kind} \"{context.Entry.Name}\" is empty");
        }
        catch (JsonException ex)
        {
            throw new ArchiveFormatException($"{context.Entry.Kind} \"{context.Entry.Name}\" is not valid JSON: {ex.Message}", ex);
        }
    }
}
