/*
 * Tracks hover, press and selection for a widget and tints its target graphic to match. The event
 * callbacks only change flags and then call ApplyTransition, which reads CurrentSelectionState
 * afresh, so the state itself is not stored. Derived widgets such as Slider and Scrollbar override
 * the callbacks and call the base version first to keep the flags and tint right.
 */
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>The base of interactive widgets: an interactable flag (also gated by canvas groups), a target graphic and a colour transition.</summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private bool hovered;
    private bool held;
    private bool selected;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTransition();
        }
    }

    /// <summary>The graphic the transition tints (and that usually takes the hits).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;

    /// <summary>
    /// The order of the tests is the priority: a widget that is held, hovered and selected shows
    /// Pressed, then Highlighted after release, then Selected once the pointer leaves.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : held ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : selected ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>True when the widget and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        ApplyTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        // The held flag stays set, so a press that slides off the widget keeps its Pressed tint
        // until the pointer is released.
        hovered = false;
        ApplyTransition();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // A refused press neither holds nor selects the widget. The caller is not told, so
        // overrides that act on a press must test IsInteractable themselves.
        if (!IsInteractable())
        {
            return;
        }
        held = true;
        eventData.EventSystem.SetSelectedGameObject(SceneObject);
        ApplyTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Cleared without testing IsInteractable, so a widget that was disabled during a press
        // does not stay held.
        held = false;
        ApplyTransition();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        selected = true;
        ApplyTransition();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        selected = false;
        ApplyTransition();
    }

    protected internal override void Awake() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyTransition();

    protected internal override void OnDisable()
    {
        // Leaving these set would bring the widget back with an old hover or press when it is
        // enabled again.
        hovered = held = selected = false;
        ApplyTransition();
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void ApplyTransition()
    {
        if (Transition != Transition.ColorTint || TargetGraphic is null || TargetGraphic.IsDestroyed)
        {
            return;
        }
        var colors = Colors;
        var tint = CurrentSelectionState switch
        {
            SelectionState.Disabled => colors.DisabledColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Selected => colors.SelectedColor,
            _ => colors.NormalColor,
        };
        // The multiplier scales alpha along with the colour channels, so a value of 0.5 also
        // halves the opacity.
        var m = colors.ColorMultiplier;
        TargetGraphic.CrossFadeColor(new Color(tint.R * m, tint.G * m, tint.B * m, tint.A * m), colors.FadeDuration);
    }
}
