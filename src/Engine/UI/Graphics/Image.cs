/*
 * Turns a sprite, or a plain colour, into the quads or triangle fan that Graphic draws. The
 * property setters store a value and mark the vertices dirty; Graphic.UpdateMesh later clears the
 * mesh and calls OnPopulateMesh, which gets the area from DrawRect and picks a builder by type.
 * The builders cut in fractions from 0 to 1 with y up, and UvArea and AddFraction turn the same
 * fractions into texture coordinates, so shape and picture are cropped together.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.UI;

/// <summary>A graphic showing a sprite: simple, nine-slice or filled (horizontal, vertical, radial); without a sprite it is a plain fill of its colour.</summary>
public class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private FillMethod fillMethod = FillMethod.Horizontal;
    private float fillAmount = 1f;
    /// <summary>
    /// For horizontal and vertical fills 1 means from the right or top, and other values mean left
    /// or bottom. Radial fills use the low two bits: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    private int fillOrigin;
    private bool fillClockwise = true;
    private bool preserveAspect;

    public Sprite? Sprite { get => sprite; set { sprite = value; SetVerticesDirty(); } }

    public ImageType Type { get => type; set { type = value; SetVerticesDirty(); } }

    public FillMethod FillMethod { get => fillMethod; set { fillMethod = value; SetVerticesDirty(); } }

    /// <summary>Share of the image drawn when filled, from 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            // NaN becomes 0 first: Math.Clamp would let it through, and as NaN never equals
            // itself, later sets of NaN would each force a rebuild.
            var clamped = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (clamped != fillAmount)
            {
                fillAmount = clamped;
                SetVerticesDirty();
            }
        }
    }

    public int FillOrigin { get => fillOrigin; set { fillOrigin = value; SetVerticesDirty(); } }

    public bool FillClockwise { get => fillClockwise; set { fillClockwise = value; SetVerticesDirty(); } }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null)
        {
            RectTransform.SizeDelta = sprite.Rect.Size;
        }
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var rect = DrawRect();
        switch (type)
        {
            // Without a sprite or a border a sliced image takes the default single quad; this
            // guard also lets AddSliced use the sprite without a null check.
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                AddSliced(mesh, rect);
                break;
            case ImageType.Filled:
                AddFilled(mesh, rect);
                break;
            default:
                AddPart(mesh, rect, 0, 0, 1, 1);
                break;
        }
    }

    private RectF DrawRect()
    {
        var rect = RectTransform.Rect;
        // The height checks keep the two divisions below from dividing by zero.
        if (!preserveAspect || sprite is null || sprite.Rect.Height <= 0 || rect.Height <= 0 || type == ImageType.Sliced)
        {
            return rect;
        }
        var aspect = sprite.Rect.Width / sprite.Rect.Height;
        // A 200 by 100 sprite has aspect 2. In a 300 by 100 rectangle (3 > 2) the width drops to
        // 200, and the pivot splits the spare 100: at pivot 0.5, X moves by 50.
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - width) * RectTransform.Pivot.X, Width = width };
        }
        var height = rect.Width / aspect;
        return rect with { Y = rect.Y + (rect.Height - height) * RectTransform.Pivot.Y, Height = height };
    }

    /// <summary>Adds the part of the rectangle between two fractions, with the matching part of the sprite.</summary>
    private void AddPart(MeshBuilder mesh, RectF rect, float fx0, float fy0, float fx1, float fy1)
    {
        var area = new RectF(rect.X + rect.Width * fx0, rect.Y + rect.Height * fy0, rect.Width * (fx1 - fx0), rect.Height * (fy1 - fy0));
        mesh.AddQuad(area, UvArea(fx0, fy0, fx1, fy1), Color);
    }

    private RectF UvArea(float fx0, float fy0, float fx1, float fy1)
    {
        if (sprite is null)
        {
            // v runs from the top, so the upper edge gives the smaller v: y fractions 0 to 0.25
            // become v 0.75 to 1.
            return new RectF(fx0, 1 - fy1, fx1 - fx0, fy1 - fy0);
        }
        var topLeft = sprite.UvAt(fx0, fy1);
        var bottomRight = sprite.UvAt(fx1, fy0);
        return RectF.FromMinMax(topLeft, bottomRight);
    }

    private void AddSliced(MeshBuilder mesh, RectF rect)
    {
        var s = sprite!;
        var border = s.Border; // left, bottom, right, top in pixels
        // A rectangle smaller than the borders shrinks them proportionally.
        var shrinkX = border.X + border.Z > rect.Width && border.X + border.Z > 0 ? rect.Width / (border.X + border.Z) : 1f;
        var shrinkY = border.Y + border.W > rect.Height && border.Y + border.W > 0 ? rect.Height / (border.Y + border.W) : 1f;
        // With side borders of 30 each in a width of 40, the shrink is 40 / 60, so each takes 20
        // and the middle column vanishes. The texture cuts below use the unshrunk borders, which
        // squeezes the border picture instead of cropping it.
        float[] xs = [rect.X, rect.X + border.X * shrinkX, rect.XMax - border.Z * shrinkX, rect.XMax];
        float[] ys = [rect.Y, rect.Y + border.Y * shrinkY, rect.YMax - border.W * shrinkY, rect.YMax];
        float[] us = [0, border.X / s.Rect.Width, 1 - border.Z / s.Rect.Width, 1];
        float[] vs = [0, border.Y / s.Rect.Height, 1 - border.W / s.Rect.Height, 1];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // Skips cells with no area, from a zero border or a middle squeezed away.
                if (xs[column + 1] - xs[column] <= 0 || ys[row + 1] - ys[row] <= 0)
                {
                    continue;
                }
                var area = new RectF(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                mesh.AddQuad(area, UvArea(us[column], vs[row], us[column + 1], vs[row + 1]), Color);
            }
        }
    }

    private void AddFilled(MeshBuilder mesh, RectF rect)
    {
        if (fillAmount <= 0f)
        {
            return;
        }
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if (fillOrigin == 1)
                {
                    // A fill of 0.25 draws the right quarter of the rectangle with the right
                    // quarter of the sprite.
                    AddPart(mesh, rect, 1 - fillAmount, 0, 1, 1);
                }
                else
                {
                    AddPart(mesh, rect, 0, 0, fillAmount, 1);
                }
                break;
            case FillMethod.Vertical:
                if (fillOrigin == 1)
                {
                    AddPart(mesh, rect, 0, 1 - fillAmount, 1, 1);
                }
                else
                {
                    AddPart(mesh, rect, 0, 0, 1, fillAmount);
                }
                break;
            default:
                AddRadial(mesh, rect);
                break;
        }
    }

    /// <summary>A fan from the middle through the rectangle's outline, swept from the origin side by the fill amount.</summary>
    private void AddRadial(MeshBuilder mesh, RectF rect)
    {
        var start = (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        var sweep = fillAmount * 360f * (fillClockwise ? -1f : 1f);
        Span<float> angles = stackalloc float[8];
        var count = 0;
        angles[count++] = start;
        // Corners of the unit square lie at 45° + k·90°; each one the sweep passes is a vertex of the outline.
        for (var k = -8; k <= 8 && count < 7; k++)
        {
            var corner = 45f + k * 90f;
            var inside = sweep < 0 ? corner < start && corner > start + sweep : corner > start && corner < start + sweep;
            if (inside)
            {
                angles[count++] = corner;
            }
        }
        // The loop stops at 7 entries to leave room for this one. Starts are multiples of 90°, so
        // even a full turn passes only four corners and fills six of the eight slots.
        angles[count++] = start + sweep;
        var ordered = angles[..count];
        if (sweep < 0)
        {
            // Corners were found in rising order, but a clockwise sweep meets them falling. Start
            // and end stay outside the sort. A quarter clockwise from the top gives 90, 45, 0.
            ordered[1..^1].Sort((a, b) => b.CompareTo(a));
        }
        else
        {
            ordered[1..^1].Sort();
        }
        var centre = mesh.VertexCount;
        AddFraction(mesh, rect, 0.5f, 0.5f);
        for (var i = 0; i < count; i++)
        {
            var radians = ordered[i] * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(radians);
            // Scales the ray to reach the unit square's edge: at 0° t is 0.5, giving (1, 0.5); at
            // 45° t is about 0.707, giving the corner (1, 1).
            var t = 0.5f / Math.Max(Math.Abs(cos), Math.Abs(sin));
            AddFraction(mesh, rect, 0.5f + cos * t, 0.5f + sin * t);
            if (i > 0)
            {
                // Outline point i is stored at centre + 1 + i, so this joins the middle to the
                // previous point and the one just added.
                mesh.AddTriangle(centre, centre + i, centre + i + 1);
            }
        }
    }

    private void AddFraction(MeshBuilder mesh, RectF rect, float fx, float fy)
    {
        var uv = sprite?.UvAt(fx, fy) ?? new Vector2(fx, 1 - fy);
        mesh.AddVertex(new Vector2(rect.X + rect.Width * fx, rect.Y + rect.Height * fy), Color, uv);
    }
}
