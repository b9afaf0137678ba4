using System.Numerics;
using System.Text.Json.Nodes;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>
/// Reads a PNG or JPEG node as a sprite; the metadata may give "rect" [x, y, w, h] (pixels, origin bottom-left),
/// "pivot" [x, y], "border" [left, bottom, right, top] and "pixelsPerUnit"; without them it covers the whole picture.
/// </summary>
public sealed class SpriteReader : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(Sprite);

    public object Read(AssetReadContext context)
    {
        var name = context.Entry.Name;
        var texture = ImageDecoder.Decode(name, context.ReadBytes());
        var metadata = context.Entry.Metadata;
        var rect = Numbers(metadata, "rect", 4) is { } r ? new RectF(r[0], r[1], r[2], r[3]) : new RectF(0, 0, texture.Width, texture.Height);
        var pivot = Numbers(metadata, "pivot", 2) is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = Numbers(metadata, "border", 4) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
        var pixelsPerUnit = metadata?["pixelsPerUnit"] is JsonValue v && v.TryGetValue(out float ppu) && ppu > 0 ? ppu : 100f;
        return new Sprite(texture, rect, pivot, border, name, pixelsPerUnit);
    }

    private static float[]? Numbers(JsonObject? metadata, string key, int count)
    {
        if (metadata?[key] is not JsonArray array || array.Count != count)
            return null;
        var numbers = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (array[i] is not JsonValue item || !item.TryGetValue(out float number) || !float.IsFinite(number))
                return null;
            numbers[i] = number;
        }
        return numbers;
    }
}
