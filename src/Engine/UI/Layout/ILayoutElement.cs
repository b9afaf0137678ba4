namespace LanternKit.Engine.UI;

/// <summary>A component that knows the size its content wants (a text, a layout group), for layout groups and size fitters.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }

    float PreferredHeight { get; }
}
