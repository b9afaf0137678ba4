/*
 * Collects the vertices and triangle indices of one graphic. Graphic.UpdateMesh calls Clear and
 * then lets the graphic append quads, or single vertices joined by triangles. Indices are
 * positions in the vertex list, so both lists must be cleared together.
 */
using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>The vertices and triangle indices a graphic builds for itself; reused between rebuilds.</summary>
public sealed class MeshBuilder
{
    private readonly List<UiVertex> vertices = [];
    private readonly List<int> indices = [];

    public IReadOnlyList<UiVertex> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    public int VertexCount => vertices.Count;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVertex(Vector2 position, Color color, Vector2 uv) => vertices.Add(new UiVertex(position, uv, color));

    /// <summary>
    /// The indices are not checked against the vertex list; callers take VertexCount before adding
    /// vertices and count up from it.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds a rectangle (y-up) with a texture area whose v runs from the top.</summary>
    public void AddQuad(RectF rect, RectF uv, Color color)
    {
        // Offsets the quad's indices past the vertices already present. Corners go bottom-left,
        // top-left, top-right, bottom-right, and the bottom ones take uv.YMax because v grows
        // downwards.
        var start = vertices.Count;
        vertices.Add(new UiVertex(new Vector2(rect.X, rect.Y), new Vector2(uv.X, uv.YMax), color));
        vertices.Add(new UiVertex(new Vector2(rect.X, rect.YMax), new Vector2(uv.X, uv.Y), color));
        vertices.Add(new UiVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(uv.XMax, uv.Y), color));
        vertices.Add(new UiVertex(new Vector2(rect.XMax, rect.Y), new Vector2(uv.XMax, uv.YMax), color));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }
}
