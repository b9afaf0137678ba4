using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>A scroll view: its content moves under a clipping viewport by dragging, the wheel or its scrollbars, kept inside the viewport's bounds.</summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 dragStartContent;
    private Vector2 dragStartPointer;
    private bool dragging;
    private Vector2 lastNormalized = new(float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The clipping area; its own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public Scrollbar? HorizontalScrollbar { get; set; }

    public Scrollbar? VerticalScrollbar { get; set; }

    [field: RunTimeState] public UiEvent<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>Scroll position: (0, 0) at the bottom-left of the content, (0, 1) at its top-left.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (overflow, offset) = Measure();
            return new Vector2(overflow.X > 0 ? Math.Clamp(-offset.X / overflow.X, 0, 1) : 0, overflow.Y > 0 ? Math.Clamp(1 - offset.Y / overflow.Y, 0, 1) : 1);
        }
        set
        {
            if (Content is null)
            {
                return;
            }
            var (overflow, _) = Measure();
            var position = Content.AnchoredPosition;
            var delta = new Vector2(
                Horizontal ? -Math.Clamp(value.X, 0, 1) * overflow.X - ContentOffset().X : 0,
                Vertical ? (1 - Math.Clamp(value.Y, 0, 1)) * overflow.Y - ContentOffset().Y : 0);
            Content.AnchoredPosition = position + delta;
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }
        dragging = true;
        dragStartContent = Content.AnchoredPosition;
        dragStartPointer = ToCanvasUnits(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Content is null)
        {
            return;
        }
        var delta = ToCanvasUnits(eventData.Position) - dragStartPointer;
        Content.AnchoredPosition = dragStartContent + new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        Clamp();
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }
        var step = eventData.ScrollDelta * ScrollSensitivity;
        // The wheel scrolls vertically when it can, else horizontally.
        var move = Vertical ? new Vector2(0, -step.Y) : new Vector2(step.Y, 0);
        Content.AnchoredPosition += move;
        Clamp();
    }

    protected internal override void Awake()
    {
        Viewport ??= SceneObject.GetComponent<RectTransform>();
    }

    protected internal override void Start()
    {
        HorizontalScrollbar?.OnValueChanged.AddListener(v => HorizontalNormalizedPosition = v);
        VerticalScrollbar?.OnValueChanged.AddListener(v => VerticalNormalizedPosition = v);
    }

    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }
        Canvas.ForceUpdateCanvases();
        Clamp();
        var (overflow, _) = Measure();
        var view = (Viewport ?? Content.ParentRect)?.Rect.Size ?? Vector2.One;
        var position = NormalizedPosition;
        VerticalScrollbar?.SetValueWithoutNotify(position.Y);
        HorizontalScrollbar?.SetValueWithoutNotify(position.X);
        if (VerticalScrollbar is not null)
        {
            VerticalScrollbar.Size = overflow.Y + view.Y > 0 ? view.Y / (overflow.Y + view.Y) : 1;
        }
        if (HorizontalScrollbar is not null)
        {
            HorizontalScrollbar.Size = overflow.X + view.X > 0 ? view.X / (overflow.X + view.X) : 1;
        }
        if (position != lastNormalized)
        {
            lastNormalized = position;
            OnValueChanged.Invoke(position);
        }
    }

    /// <summary>Keeps the content's edges from moving inside the viewport.</summary>
    private void Clamp()
    {
        if (Content is null)
        {
            return;
        }
        var (overflow, offset) = Measure();
        var clamped = new Vector2(Math.Clamp(offset.X, -overflow.X, 0), Math.Clamp(offset.Y, 0, overflow.Y));
        if (clamped != offset)
        {
            Content.AnchoredPosition += clamped - offset;
        }
    }

    /// <summary>How far the content sticks out of the viewport (≥ 0) and its left/top edge offsets from the viewport's.</summary>
    private (Vector2 Overflow, Vector2 Offset) Measure()
    {
        var viewport = Viewport ?? SceneObject.GetComponent<RectTransform>();
        if (Content is null || viewport is null)
        {
            return (Vector2.Zero, Vector2.Zero);
        }
        var view = viewport.Rect.Size;
        var size = Content.Rect.Size;
        var overflow = Vector2.Max(Vector2.Zero, size - view);
        return (overflow, ContentOffset());
    }

    /// <summary>Content's left edge minus the viewport's left edge, and its top edge minus the viewport's top edge, in canvas units.</summary>
    private Vector2 ContentOffset()
    {
        var viewport = Viewport ?? SceneObject.GetComponent<RectTransform>();
        if (Content is null || viewport is null)
        {
            return Vector2.Zero;
        }
        // Content sits below the viewport in the usual set-up; both rectangles are measured in the viewport's space.
        var contentTopLeft = Content.AnchoredPosition + new Vector2(Content.Rect.X, Content.Rect.YMax) + AnchorReference(Content, viewport);
        var viewTopLeft = new Vector2(viewport.Rect.X, viewport.Rect.YMax);
        return contentTopLeft - viewTopLeft;
    }

    /// <summary>Where a child's anchor reference point lies in its parent's local space.</summary>
    private static Vector2 AnchorReference(RectTransform child, RectTransform parent)
    {
        var rect = parent.Rect;
        var min = rect.Min + child.AnchorMin * rect.Size;
        var max = rect.Min + child.AnchorMax * rect.Size;
        return min + (max - min) * child.Pivot;
    }

    private Vector2 ToCanvasUnits(Vector2 screen)
    {
        var viewport = Viewport ?? SceneObject.GetComponent<RectTransform>();
        return viewport is not null && viewport.TryWorldToLocal(screen, out var local) ? local : screen;
    }
}
