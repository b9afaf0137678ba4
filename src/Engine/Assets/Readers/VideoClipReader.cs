using System.Text.Json.Nodes;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Media.Video;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>
/// Makes a video clip from a node: played straight from the bundle file's byte range when its blocks are stored raw,
/// else from its bytes decoded into memory. Picture facts come from the catalog metadata.
/// </summary>
public sealed class VideoClipReader : IAssetReader
{
    /// <summary>Metadata keys of a video entry.</summary>
    public const string WidthKey = "width", HeightKey = "height", FrameRateKey = "frameRate", FrameCountKey = "frameCount", LengthKey = "length";

    public Type? AssetTypeOf(CatalogEntry entry) => typeof(VideoClip);

    public object Read(AssetReadContext context)
    {
        var name = context.Entry.Name;
        var source = context.Archive.FilePath is { } file && context.Archive.TryGetStoredRange(context.Node, out var offset)
            ? VideoSource.FromFileRange(file, offset, context.Node.Size, name)
            : VideoSource.FromMemory(context.ReadBytes(), name);
        return new VideoClip(name, source, InfoOf(context.Entry.Metadata));
    }

    /// <summary>The catalog metadata of a clip with these facts.</summary>
    public static JsonObject MetadataOf(VideoInfo info) => new()
    {
        [WidthKey] = info.Width,
        [HeightKey] = info.Height,
        [FrameRateKey] = info.FrameRate,
        [FrameCountKey] = info.FrameCount,
        [LengthKey] = info.Length,
    };

    private static VideoInfo InfoOf(JsonObject? metadata)
    {
        if (metadata is null)
            return default;
        long frameCount = (long)Number(metadata, FrameCountKey);
        return new VideoInfo((int)Number(metadata, WidthKey), (int)Number(metadata, HeightKey), Number(metadata, FrameRateKey),
            frameCount, frameCount > 0, Number(metadata, LengthKey), 0);
    }

    private static double Number(JsonObject metadata, string key) =>
        metadata[key] is JsonValue value && value.TryGetValue(out double number) && double.IsFinite(number) && number >= 0 ? number : 0;
}
