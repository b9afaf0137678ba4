using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Widgets;

/// <summary>
/// A UI graphic drawing a filled radar chart: one spoke per weight (1.0 reaches the radius, half the smaller side),
/// spoke 0 straight up and the others counter-clockwise. Hits count only inside the filled polygon.
/// </summary>
public sealed class RadarChart : Graphic, ICanvasRaycastFilter
{
    /// <summary>One weight per spoke; replaced by <see cref="SetEdges"/>.</summary>
    public List<float>? m_Weights = [];

    public int EdgeCount => m_Weights?.Count ?? 0;

    public List<float>? Weights => m_Weights;

    /// <summary>Replaces the weights; the chart is rebuilt before it is next drawn.</summary>
    public void SetEdges(List<float> values)
    {
        m_Weights ??= [];
        m_Weights.Clear();
        m_Weights.AddRange(values);
        SetVerticesDirty();
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RaycastTarget || m_Weights is not { Count: > 0 })
        {
            return false;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var p))
        {
            return false;
        }
        var n = m_Weights.Count;
        for (var i = 0; i < n; i++)
        {
            if (InTriangle(p, Vector2.Zero, SpokeEnd((i + 1) % n), SpokeEnd(i)))
            {
                return true;
            }
        }
        return false;
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (m_Weights is not { Count: >= 3 })
        {
            base.OnPopulateMesh(mesh);
            return;
        }
        var n = m_Weights.Count;
        for (var i = 0; i < n; i++)
        {
            var start = mesh.VertexCount;
            mesh.AddVertex(Vector2.Zero, Color, new Vector2(0, 0));
            mesh.AddVertex(SpokeEnd((i + 1) % n), Color, new Vector2(0, 1));
            mesh.AddVertex(SpokeEnd(i), Color, new Vector2(1, 0));
            mesh.AddTriangle(start, start + 1, start + 2);
        }
    }

    /// <summary>The end of spoke <paramref name="i"/> relative to the pivot.</summary>
    private Vector2 SpokeEnd(int i)
    {
        var rect = RectTransform.Rect;
        var radius = Math.Min(rect.Width, rect.Height) / 2f;
        var angle = (90f + i * 360f / m_Weights!.Count) * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(angle);
        return radius * m_Weights[i] * new Vector2(cos, sin);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var u = b - a;
        var w = c - a;
        var q = p - a;
        float uu = Vector2.Dot(u, u), uw = Vector2.Dot(u, w), ww = Vector2.Dot(w, w);
        float pu = Vector2.Dot(q, u), pw = Vector2.Dot(q, w);
        var denominator = uu * ww - uw * uw;
        // A collapsed triangle (two spokes of 0) covers no area.
        if (denominator == 0)
        {
            return false;
        }
        var d = 1f / denominator;
        var s = (uu * pw - uw * pu) * d;
        var t = (ww * pu - uw * pw) * d;
        return s >= 0 && s <= 1 && t >= 0 && t <= 1 && s + t <= 1;
    }
}
