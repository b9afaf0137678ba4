/*
 * Turns pointer positions and assigned numbers into a value from 0 to 1 and places the handle to
 * match. Presses and drags go through DragTo, which converts the pointer's place on the bar and
 * assigns Value. That assignment and SetValueWithoutNotify meet in Set, which limits, snaps and
 * stores the number, redraws, and raises the event only if asked.
 */
using LanternKit.Engine.Core;
using System.Numerics;

namespace LanternKit.Engine.UI;

/// <summary>A handle of a given size that slides along the bar; its value (0 to 1) is the handle's position.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float value;
    private float size = 0.2f;

    public SliderDirection Direction { get; set; }

    public RectTransform? HandleRect { get; set; }

    /// <summary>Steps the value snaps to (0 or 1: no snapping).</summary>
    public int NumberOfSteps { get; set; }

    [field: RunTimeState] public UiEvent<float> OnValueChanged { get; set; } = new();

    public float Value { get => value; set => Set(value, notify: true); }

    /// <summary>The handle's share of the bar, from 0 to 1.</summary>
    public float Size
    {
        get => size;
        set
        {
            // Resizing moves the handle's edges but leaves the value alone and raises no event.
            size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        DragTo(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData) => DragTo(eventData.Position);

    public void OnDrag(PointerEventData eventData) => DragTo(eventData.Position);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void DragTo(Vector2 screenPoint)
    {
        var area = HandleRect?.ParentRect ?? SceneObject.GetComponent<RectTransform>();
        if (area is null || !IsInteractable())
        {
            return;
        }
        // The pointer holds the handle by its middle.
        var t = DragValue.At(area, screenPoint, Direction);
        // Only the part of the bar not covered by the handle is travel: with size 0.2, t = 0.5
        // gives (0.5 - 0.1) / 0.8 = 0.5, and t up to 0.1 gives 0. A full-size handle has no
        // travel, so 0 avoids dividing by zero.
        Value = size >= 1f ? 0f : Math.Clamp((t - size / 2f) / (1f - size), 0f, 1f);
    }

    private void Set(float newValue, bool notify)
    {
        newValue = Math.Clamp(float.IsNaN(newValue) ? 0f : newValue, 0f, 1f);
        if (NumberOfSteps > 1)
        {
            // With 5 steps, 0.3 becomes Round(1.2) / 4 = 0.25.
            newValue = MathF.Round(newValue * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        }
        if (newValue == value)
        {
            return;
        }
        value = newValue;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var start = value * (1f - size);
        DragValue.Place(null, HandleRect, start, start + size, Direction);
    }
}
