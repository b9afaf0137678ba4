using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the screen (screen-space overlay). Canvases draw in ascending
/// <see cref="SortingOrder"/>; a canvas below another canvas is part of that one's tree.
/// </summary>
public sealed class Canvas : Component
{
    private int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            UiSystem.For(SceneObject).SortCanvases();
        }
    }

    /// <summary>Canvas units to window pixels, from the scaler when there is one.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>True when no ancestor has a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var node = SceneObject.Parent; node is not null; node = node.Parent)
            {
                if (node.GetComponent<Canvas>() is { IsDestroyed: false })
                {
                    return false;
                }
            }
            return true;
        }
    }

    [field: RunTimeState] internal CanvasPass Pass { get; } = new();

    /// <summary>Runs the layout pass of every canvas now, so rectangles are current before the frame is drawn.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.Refresh();

    protected internal override void Awake()
    {
        if (SceneObject.GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void OnEnable() => UiSystem.For(SceneObject).Add(this);

    protected internal override void OnDisable() => UiSystem.For(SceneObject).Remove(this);
}
