namespace LanternKit.Engine.UI;

/// <summary>A trail behind a moving object; the engine keeps its points so scripts can clear them.</summary>
public sealed class TrailRenderer : Renderer
{
    public float Time { get; set; } = 5f;

    /// <summary>Points of the trail so far.</summary>
    public int PositionCount { get; private set; }

    public void AddPosition() => PositionCount++;

    public void Clear() => PositionCount = 0;
}
