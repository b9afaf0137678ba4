using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>A TrueType font that texts draw with; glyphs are rasterised on demand into one atlas per pixel size.</summary>
public sealed class Font
{
    // Tried in order for the default font: CJK fonts first (they hold Latin too), then a Latin-only one.
    private static readonly (string Path, int Index)[] SystemFonts =
    [
        ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0),
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0),
    ];

    private static readonly Lazy<Font> DefaultFont = new(LoadDefault);

    private readonly Dictionary<int, GlyphAtlas> atlases = [];

    /// <summary>Wraps TrueType bytes (a collection is cut down to font <paramref name="collectionIndex"/>).</summary>
    public Font(string name, byte[] data, int collectionIndex = 0)
    {
        Name = name;
        Data = TrueTypeCollection.IsCollection(data) ? TrueTypeCollection.ExtractFont(data, collectionIndex) : data;
    }

    private Font(string name)
    {
        Name = name;
        Data = [];
    }

    public string Name { get; }

    /// <summary>The TrueType file; empty for the built-in fallback, whose glyphs are blank boxes of half the size in width.</summary>
    public byte[] Data { get; }

    /// <summary>True when the font has no outlines (no system font was found).</summary>
    public bool IsFallback => Data.Length == 0;

    /// <summary>The font texts use when they are given none (or a missing one): a system CJK font when installed.</summary>
    public static Font Default => DefaultFont.Value;

    public static Font FromFile(string path, int collectionIndex = 0) =>
        new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), collectionIndex);

    /// <summary>The glyph atlas of one pixel size (at least 1).</summary>
    public GlyphAtlas AtlasFor(int pixelSize)
    {
        pixelSize = Math.Max(1, pixelSize);
        if (!atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new GlyphAtlas(this, pixelSize);
            atlases[pixelSize] = atlas;
        }
        return atlas;
    }

    /// <summary>Pixel sizes that have an atlas so far.</summary>
    public IReadOnlyCollection<int> AtlasSizes => atlases.Keys;

    public override string ToString() => Name;

    private static Font LoadDefault()
    {
        foreach (var (path, index) in SystemFonts)
        {
            if (!File.Exists(path))
            {
                continue;
            }
            try
            {
                return new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), index);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"UI font {path} could not be read: {ex.Message}");
            }
        }
        EngineLog.Warning("No system font found (install fonts-wqy-microhei); texts draw as blank boxes.");
        return new Font("fallback");
    }
}
