using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Media.Textures;

/// <summary>A rectangle of a texture drawn as a picture, with a pivot and a nine-slice border, as sprite assets describe it.</summary>
public sealed class Sprite
{
    /// <summary>A sprite over <paramref name="rect"/> (pixels, origin at the texture's bottom-left like sprite assets), pivot as a fraction, border left, bottom, right, top in pixels.</summary>
    public Sprite(Texture texture, RectF rect, Vector2 pivot, Vector4 border = default, string name = "", float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite over the whole texture, pivot in the middle.</summary>
    public static Sprite Create(Texture texture, string name = "") =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), default, name);

    public string Name { get; set; }

    public Texture Texture { get; }

    /// <summary>The sprite's area of the texture in pixels, origin at the bottom-left.</summary>
    public RectF Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the middle).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice border in pixels: left (X), bottom (Y), right (Z), top (W).</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The texture coordinate (0 to 1, v from the top) of a point given as a fraction of the sprite rectangle (y up).</summary>
    public Vector2 UvAt(float fx, float fy) => new(
        (Rect.X + fx * Rect.Width) / Texture.Width,
        1f - (Rect.Y + fy * Rect.Height) / Texture.Height);

    public override string ToString() => Name;
}
