using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Overrides the size a layout group gives its object (a value below 0 leaves that size alone), or takes it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;
}
