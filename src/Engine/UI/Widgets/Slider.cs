/*
 * Holds a number within two limits and shows it through an optional fill and handle. Pointer input
 * becomes a fraction in DragTo, NormalizedValue maps that onto the range, and Set limits, rounds
 * and stores the result before redrawing. Changing either limit runs the stored value through Set
 * again, so it can move the value and raise the event.
 */
using LanternKit.Engine.Core;
using System.Numerics;

namespace LanternKit.Engine.UI;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the widget; a fill and a handle show it.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float value;
    private float minValue;
    private float maxValue = 1f;

    /// <summary>
    /// Here this.value is the slider's stored value, while plain value is the new limit.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, notify: true); } }

    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, notify: true); } }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; }

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    [field: RunTimeState] public UiEvent<float> OnValueChanged { get; set; } = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Limits of 10 and 20 with a value of 15 give 0.5; equal limits give 0 instead of dividing
        // by zero.
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    /// <summary>Sets the value without raising the value event.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        DragTo(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData) => DragTo(eventData.Position);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void DragTo(Vector2 screenPoint)
    {
        if (!IsInteractable())
        {
            return;
        }
        var area = FillRect?.ParentRect ?? HandleRect?.ParentRect ?? SceneObject.GetComponent<RectTransform>();
        if (area is not null)
        {
            NormalizedValue = DragValue.At(area, screenPoint, Direction);
        }
    }

    private void Set(float newValue, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so reversed limits are swapped
        // for the check; NaN becomes the lower one.
        var (low, high) = minValue <= maxValue ? (minValue, maxValue) : (maxValue, minValue);
        newValue = Math.Clamp(float.IsNaN(newValue) ? low : newValue, low, high);
        if (WholeNumbers)
        {
            newValue = MathF.Round(newValue);
        }
        if (newValue == value)
        {
            // An unchanged value can still need redrawing: at 5 in 0 to 10, raising the maximum to
            // 20 moves the handle from 0.5 to 0.25.
            UpdateVisuals();
            return;
        }
        value = newValue;
        UpdateVisuals();
        if (notify)
        {
            // The value is stored and drawn first, so listeners read the new one, and assigning it
            // again raises no second event.
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        DragValue.Place(FillRect, null, 0, t, Direction);
        DragValue.Place(null, HandleRect, t, t, Direction);
    }
}
