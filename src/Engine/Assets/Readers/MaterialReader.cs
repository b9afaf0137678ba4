using System.Text.Json.Nodes;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Reads a material node, {"shader": name}, where the name is one of the shaders the engine draws with.</summary>
public sealed class MaterialReader : IAssetReader
{
    /// <summary>The shader names a material may give, and how each shades.</summary>
    public static IReadOnlyDictionary<string, MaterialShader> Shaders { get; } = new Dictionary<string, MaterialShader>(StringComparer.OrdinalIgnoreCase)
    {
        ["UI/Default"] = MaterialShader.Default,
        ["UI/DefaultGray"] = MaterialShader.Grayscale,
        ["Skeleton/Default"] = MaterialShader.Default,
    };

    public Type? AssetTypeOf(CatalogEntry entry) => typeof(Material);

    public object Read(AssetReadContext context)
    {
        var name = context.Entry.Name;
        var node = TemplateAssetReader.ParseJson(context);
        if (node["shader"] is not JsonValue value || !value.TryGetValue(out string? shader))
            throw new ArchiveFormatException($"material \"{name}\" names no \"shader\"");
        if (!Shaders.TryGetValue(shader, out var kind))
            throw new ArchiveFormatException($"material \"{name}\" names the unknown shader \"{shader}\" ({string.Join(", ", Shaders.Keys)})");
        return new Material(name, kind);
    }
}
