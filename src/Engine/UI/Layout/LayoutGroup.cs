using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Places the active children of its object; the layout pass calls it before it lays the children out.</summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    [RunTimeState] private readonly List<RectTransform> children = [];

    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public float PreferredWidth => PreferredSize().X;

    public float PreferredHeight => PreferredSize().Y;

    /// <summary>Places the children inside <paramref name="self"/>'s rectangle.</summary>
    internal void Arrange(RectTransform self)
    {
        CollectChildren();
        if (children.Count > 0)
        {
            Place(self.Rect.Size, children);
        }
    }

    /// <summary>The size the children need with padding and spacing.</summary>
    public Vector2 PreferredSize()
    {
        CollectChildren();
        return Measure(children);
    }

    protected abstract void Place(Vector2 size, List<RectTransform> items);

    protected abstract Vector2 Measure(List<RectTransform> items);

    /// <summary>The size a child asks for: its layout element's preferred size, else its content's, else its current size.</summary>
    protected static Vector2 PreferredSizeOf(RectTransform child, bool controlWidth, bool controlHeight)
    {
        var size = child.Rect.Size == Vector2.Zero ? child.SizeDelta : child.Rect.Size;
        var element = child.SceneObject.GetComponent<LayoutElement>();
        var content = child.SceneObject.GetComponent<ILayoutElement>();
        if (controlWidth)
        {
            size.X = element is { PreferredWidth: >= 0 } ? element.PreferredWidth : content?.PreferredWidth ?? size.X;
        }
        else if (element is { PreferredWidth: >= 0 })
        {
            size.X = element.PreferredWidth;
        }
        if (controlHeight)
        {
            size.Y = element is { PreferredHeight: >= 0 } ? element.PreferredHeight : content?.PreferredHeight ?? size.Y;
        }
        else if (element is { PreferredHeight: >= 0 })
        {
            size.Y = element.PreferredHeight;
        }
        return size;
    }

    /// <summary>Puts a child's top-left corner at (x, y) down from the parent's top-left, with the given size.</summary>
    protected static void SetChild(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * size.X, -(y + (1 - child.Pivot.Y) * size.Y));
    }

    /// <summary>Offset that aligns content of <paramref name="used"/> inside <paramref name="available"/> (0 start, 1 middle, 2 end).</summary>
    protected static float Align(int position, float available, float used) => position switch
    {
        1 => (available - used) / 2f,
        2 => available - used,
        _ => 0f,
    };

    private void CollectChildren()
    {
        children.Clear();
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            if (child.GetComponent<LayoutElement>() is { IgnoreLayout: true })
            {
                continue;
            }
            children.Add(rect);
        }
    }
}
