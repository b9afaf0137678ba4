using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.UI;

/// <summary>A rasterised glyph of one font size: its metrics in pixels and where its picture lies in an atlas page.</summary>
public readonly record struct Glyph(
    int Codepoint,
    float Advance,
    float OffsetX,
    float OffsetY,
    int Width,
    int Height,
    Texture? Page,
    RectF Uv)
{
    /// <summary>True when there is something to draw (a space has an advance but no picture).</summary>
    public bool HasPicture => Page is not null && Width > 0 && Height > 0;
}
