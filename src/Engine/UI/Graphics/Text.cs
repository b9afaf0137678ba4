using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.UI;

/// <summary>
/// A graphic that draws a text with a TrueType font: size, line spacing, alignment, wrapping, truncation and best
/// fit. Its mesh is rebuilt only when the text, a setting or the rectangle's size changed.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private static TextGenerator? measuring;

    [RunTimeState] private readonly List<(Texture Page, int Start, int Count)> pageRanges = [];
    private string text = "";
    private Font? font;
    private int fontSize = 14;
    private float lineSpacing = 1f;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private bool resizeTextForBestFit;
    private int resizeTextMinSize = 10;
    private int resizeTextMaxSize = 40;
    private int version;
    private int measuredVersion = -1;
    private float measuredWidth;
    private (float Width, float Height) measured;

    /// <summary>The text shown; null reads as empty.</summary>
    public string Content { get => text; set => SetField(ref text, value ?? ""); }

    /// <summary>The font; null draws with the default font.</summary>
    public Font? Font { get => font; set => SetField(ref font, value); }

    public int FontSize { get => fontSize; set => SetField(ref fontSize, value); }

    public float LineSpacing { get => lineSpacing; set => SetField(ref lineSpacing, value); }

    public TextAnchor Alignment { get => alignment; set => SetField(ref alignment, value); }

    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => SetField(ref horizontalOverflow, value); }

    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => SetField(ref verticalOverflow, value); }

    public bool ResizeTextForBestFit { get => resizeTextForBestFit; set => SetField(ref resizeTextForBestFit, value); }

    public int ResizeTextMinSize { get => resizeTextMinSize; set => SetField(ref resizeTextMinSize, value); }

    public int ResizeTextMaxSize { get => resizeTextMaxSize; set => SetField(ref resizeTextMaxSize, value); }

    /// <summary>Markup is not interpreted; kept so templates that set it load.</summary>
    public bool SupportRichText { get; set; }

    /// <summary>The layout of the last mesh rebuild (lines, characters, glyphs).</summary>
    [field: RunTimeState] public TextGenerator CachedTextGenerator { get; } = new();

    /// <summary>Height of all the lines at the rectangle's width with the current settings.</summary>
    public float PreferredHeight => Measure().Height;

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth => Measure().Width;

    /// <summary>Glyph index ranges per atlas page of the current mesh.</summary>
    internal IReadOnlyList<(Texture Page, int Start, int Count)> PageRanges => pageRanges;

    internal override IReadOnlyList<(Texture Page, int Start, int Count)>? TextureRanges => pageRanges;

    private static TextGenerator Measuring => measuring ??= new TextGenerator();

    // Layout groups ask every pass; the answer changes only with the text, a setting or the width.
    private (float Width, float Height) Measure()
    {
        var extents = RectTransform.Rect.Size;
        if (measuredVersion != version || measuredWidth != extents.X)
        {
            var settings = GetGenerationSettings(extents);
            measured = (Measuring.GetPreferredWidth(text, settings), Measuring.GetPreferredHeight(text, settings));
            measuredVersion = version;
            measuredWidth = extents.X;
        }
        return measured;
    }

    /// <summary>The settings the text is drawn with, for a rectangle of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = font ?? Font.Default,
        FontSize = fontSize,
        LineSpacing = lineSpacing,
        Alignment = alignment,
        HorizontalOverflow = horizontalOverflow,
        VerticalOverflow = verticalOverflow,
        Extents = extents,
        ResizeForBestFit = resizeTextForBestFit,
        MinSize = resizeTextMinSize,
        MaxSize = resizeTextMaxSize,
    };

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        pageRanges.Clear();
        var rect = RectTransform.Rect;
        var generator = CachedTextGenerator;
        generator.Populate(text, GetGenerationSettings(rect.Size));
        var quads = generator.Quads;
        // Group glyphs by atlas page so each page is one batch.
        Texture? page = null;
        var handled = 0;
        while (handled < quads.Count)
        {
            page = NextPage(quads, page);
            if (page is null)
            {
                break;
            }
            var start = mesh.Indices.Count;
            foreach (var quad in quads)
            {
                if (quad.Page != page)
                {
                    continue;
                }
                var box = quad.Box;
                // Generator boxes run down from the rectangle's top-left; the mesh is y-up from the pivot.
                var area = new RectF(rect.X + box.X, rect.YMax - box.YMax, box.Width, box.Height);
                mesh.AddQuad(area, quad.Uv, Color);
                handled++;
            }
            pageRanges.Add((page, start, mesh.Indices.Count - start));
        }
    }

    private Texture? NextPage(IReadOnlyList<GlyphQuad> quads, Texture? after)
    {
        foreach (var quad in quads)
        {
            if (quad.Page != after && !pageRanges.Exists(r => r.Page == quad.Page))
            {
                return quad.Page;
            }
        }
        return null;
    }

    private void SetField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            version++;
            SetVerticesDirty();
        }
    }
}
