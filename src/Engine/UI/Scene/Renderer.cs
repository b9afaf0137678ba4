using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Something drawn in the scene with a sorting order among its layer (particles, trails).</summary>
public class Renderer : Component
{
    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = "Default";
}
