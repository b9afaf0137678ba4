using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Sizes its rectangle to its content: the layout group or text on the same object (a scroll view's content grows with its list).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    internal void Apply(RectTransform rect)
    {
        var content = SceneObject.GetComponent<LayoutGroup>() as ILayoutElement ?? SceneObject.GetComponent<ILayoutElement>();
        if (content is null)
        {
            return;
        }
        if (HorizontalFit == FitMode.PreferredSize)
        {
            rect.SetSizeWithCurrentAnchors(0, content.PreferredWidth);
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            rect.SetSizeWithCurrentAnchors(1, content.PreferredHeight);
        }
    }
}
