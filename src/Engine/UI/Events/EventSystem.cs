using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// Routes the pointer and the keyboard to the UI each frame: the top-most hit graphic (respecting canvas groups,
/// hit-test flags and custom hit tests) gets enter, exit, down, up, click, drag and drop and scroll events;
/// the selected object gets update-selected, move, submit and cancel. The last enabled one is current.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class EventSystem : Component
{
    [RunTimeState] private readonly List<RaycastResult> hits = [];
    [RunTimeState] private readonly List<SceneObject> chain = [];
    [RunTimeState] private PointerEventData? pointer;
    [RunTimeState] private AxisEventData? axis;
    [RunTimeState] private BaseEventData? baseData;
    private SceneObject? selected;
    private double ignorePressesUntil = double.NegativeInfinity;
    private bool ignoringHeldPointer;

    /// <summary>The event system that handles input, or null when there is none.</summary>
    public static EventSystem? Current => EngineRuntime.IsRunning && EngineRuntime.Current.State.EventSystems is { Count: > 0 } systems ? systems[^1] : null;

    /// <summary>Pixels the pointer must move with the button down before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    public SceneObject? CurrentSelectedGameObject => selected is { IsDestroyed: false } ? selected : null;

    /// <summary>The pointer's state as of this frame.</summary>
    public PointerEventData Pointer => pointer ??= new PointerEventData(this);

    /// <summary>True when the pointer is over a graphic that takes hits.</summary>
    public bool IsPointerOverGameObject() => Pointer.PointerEnter is not null;

    /// <summary>Logs a warning when no event system is active (buttons would not respond); true when one is.</summary>
    public static bool CheckPresent(string who)
    {
        if (Current is { IsActiveAndEnabled: true })
        {
            return true;
        }
        EngineLog.Warning($"{who}: there is no active EventSystem; the UI does not respond to input.");
        return false;
    }

    /// <summary>
    /// Lets go of the pointer for a screen that just closed: the press under way is cancelled (up, no click), and
    /// presses are ignored for <paramref name="guardSeconds"/> of unscaled time and, when one is held past that,
    /// until it is released, so a burst of taps meant for the closed screen reaches nothing behind it.
    /// </summary>
    public void IgnorePointerFor(float guardSeconds)
    {
        ignorePressesUntil = Runtime.Time.UnscaledTime + Math.Max(0f, guardSeconds);
        ignoringHeldPointer = Runtime.Input.IsPointerDown;
        if (pointer is not null)
        {
            CancelPress(pointer);
        }
    }

    /// <summary>Moves the selection, with deselect and select events.</summary>
    public void SetSelectedGameObject(SceneObject? target)
    {
        // A destroyed selection compares as null here, so clearing it returns early and sends no
        // deselect event.
        if (target == CurrentSelectedGameObject)
        {
            return;
        }
        var data = BaseData();
        var old = CurrentSelectedGameObject;
        // Cleared before the deselect call, so a handler that asks for the selection in OnDeselect
        // gets null; in OnSelect it gets the new target.
        selected = null;
        ExecuteEvents.Execute<IDeselectHandler, BaseEventData>(old, data, static (h, d) => h.OnDeselect(d));
        selected = target;
        ExecuteEvents.Execute<ISelectHandler, BaseEventData>(target, data, static (h, d) => h.OnSelect(d));
    }

    /// <summary>The graphics under a screen point (pixels from the bottom-left), top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => UiSystem.Current.Raycast(screenPoint, results);

    /// <summary>
    /// Appending makes this one current, since Current takes the last entry; disabling it hands
    /// control back to the one enabled before it.
    /// </summary>
    protected internal override void OnEnable() => SceneObject.Runtime.State.EventSystems.Add(this);

    protected internal override void OnDisable()
    {
        SceneObject.Runtime.State.EventSystems.Remove(this);
        if (pointer is not null)
        {
            // A null target empties the hover list, so objects under the pointer get their exit
            // events and do not stay highlighted.
            UpdateHover(null, pointer);
        }
    }

    protected internal override void Update()
    {
        // With several enabled, just the last one runs; otherwise one key press or click would be
        // delivered more than once.
        if (Current != this)
        {
            return;
        }
        var input = Runtime.Input;
        // Runs before the pointer step, so an object selected by a press in this frame gets its
        // first update-selected event in the next one.
        SendSelectedEvents(input);
        ProcessPointer(input);
    }

    private BaseEventData BaseData()
    {
        baseData ??= new BaseEventData(this);
        // Clears the Used flag left by the previous event, because the same instance serves them
        // all.
        baseData.Reset();
        return baseData;
    }

    private void SendSelectedEvents(InputState input)
    {
        var target = CurrentSelectedGameObject;
        if (target is null)
        {
            return;
        }
        ExecuteEvents.Execute<IUpdateSelectedHandler, BaseEventData>(target, BaseData(), static (h, d) => h.OnUpdateSelected(d));
        // The first match wins, so Left and Down pressed in the same frame give a single Left
        // move.
        var direction = input.WasKeyPressed(Key.Left) ? MoveDirection.Left
            : input.WasKeyPressed(Key.Right) ? MoveDirection.Right
            : input.WasKeyPressed(Key.Up) ? MoveDirection.Up
            : input.WasKeyPressed(Key.Down) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction != MoveDirection.None)
        {
            axis ??= new AxisEventData(this);
            axis.Reset();
            axis.MoveDir = direction;
            axis.MoveVector = direction switch
            {
                MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX,
                MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY,
            };
            // The selection is read again here and below because the handler just called may have
            // moved or cleared it.
            ExecuteEvents.Execute<IMoveHandler, AxisEventData>(CurrentSelectedGameObject, axis, static (h, d) => h.OnMove(d));
        }
        if (input.WasKeyPressed(Key.Enter))
        {
            ExecuteEvents.Execute<ISubmitHandler, BaseEventData>(CurrentSelectedGameObject, BaseData(), static (h, d) => h.OnSubmit(d));
        }
        if (input.WasKeyPressed(Key.Escape))
        {
            ExecuteEvents.Execute<ICancelHandler, BaseEventData>(CurrentSelectedGameObject, BaseData(), static (h, d) => h.OnCancel(d));
        }
    }

    private void ProcessPointer(InputState input)
    {
        var data = Pointer;
        data.Reset();
        var position = new Vector2(input.PointerPosition.X, Runtime.Screen.Height - input.PointerPosition.Y);
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = new Vector2(0, input.ScrollDelta);
        UiSystem.Current.Raycast(position, hits);
        var hit = hits.Count > 0 ? hits[0] : default;
        var target = hits.Count > 0 ? hit.SceneObject : null;
        data.PointerCurrentRaycast = hit;
        UpdateHover(target, data);

        if (PointerIgnored(input))
        {
            return;
        }
        if (input.WasPointerPressed)
        {
            Press(data, target, hit);
        }
        else if (input.IsPointerDown)
        {
            Drag(data);
        }
        if (input.WasPointerReleased)
        {
            Release(data, target);
        }
        if (data.IsScrolling)
        {
            ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(target, data, static (h, d) => h.OnScroll(d));
        }
    }

    // True while a closed screen's guard holds: within its time, and then until a press begun within it is released.
    private bool PointerIgnored(InputState input)
    {
        if (Runtime.Time.UnscaledTime < ignorePressesUntil)
        {
            ignoringHeldPointer |= input.IsPointerDown || input.WasPointerPressed;
            if (input.WasPointerReleased && !input.IsPointerDown)
            {
                ignoringHeldPointer = false;
            }
            return true;
        }
        if (!ignoringHeldPointer)
        {
            return false;
        }
        if (input.WasPointerReleased || !input.IsPointerDown)
        {
            ignoringHeldPointer = false;
        }
        return true;
    }

    private void CancelPress(PointerEventData data)
    {
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }
        ClearPress(data);
    }

    private void Press(PointerEventData data, SceneObject? target, RaycastResult hit)
    {
        data.EligibleForClick = true;
        // Movement that brought the pointer here is not part of the gesture, so the press handlers
        // see none.
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        // Pressing elsewhere than the selected object's handler deselects it.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(target) != CurrentSelectedGameObject)
        {
            // This step only deselects; selecting the pressed object is left to its handlers. A
            // press on a child of the selected object keeps the selection, as the search climbs to
            // the same handler.
            SetSelectedGameObject(null);
        }
        // Without a pointer-down handler, the nearest click handler counts as pressed, so objects
        // that handle only clicks still work.
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(target, data, static (h, d) => h.OnPointerDown(d))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        var now = (float)Runtime.Time.UnscaledTime;
        data.ClickCount = pressed is not null && pressed == data.PointerPress && now - data.ClickTime < DoubleClickTime ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = target;
        // Searched separately from the press, so a button inside a draggable panel can take the
        // press while the panel takes the drag.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null)
        {
            return;
        }
        // Straight-line distance from the press point, limit included: with a threshold of 10, a
        // move of (6, 8) is exactly 10 and starts the drag.
        if (!data.Dragging && (data.Position - data.PressPosition).Length() >= PixelDragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
            // The drag belongs to another object, so the pressed one gets its pointer-up now and
            // loses the click; clearing PointerPress keeps Release from sending a second one. If
            // both are the same object, a click stays possible.
            if (data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Dragging && data.IsPointerMoving)
        {
            ExecuteEvents.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(PointerEventData data, SceneObject? target)
    {
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d));
        }
        else if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler, PointerEventData>(target, data, static (h, d) => h.OnDrop(d));
        }
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }
        ClearPress(data);
    }

    private static void ClearPress(PointerEventData data)
    {
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    /// <summary>Exit events for objects the pointer left, enter events for those it entered (the hit object and its ancestors).</summary>
    private void UpdateHover(SceneObject? target, PointerEventData data)
    {
        chain.Clear();
        for (var node = target; node is not null; node = node.Parent)
        {
            chain.Add(node);
        }
        // Backwards because entries are removed on the way; as ancestors are added first, children
        // get their exit before their parents.
        for (var i = data.Hovered.Count - 1; i >= 0; i--)
        {
            var left = data.Hovered[i];
            if (!chain.Contains(left))
            {
                data.Hovered.RemoveAt(i);
                ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(left, data, static (h, d) => h.OnPointerExit(d));
            }
        }
        data.PointerEnter = target;
        // Outermost ancestor first. Moving between two buttons of one panel sends exit to the
        // first and enter to the second, and nothing to the panel, which stays in the list.
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var entered = chain[i];
            if (!data.Hovered.Contains(entered))
            {
                data.Hovered.Add(entered);
                ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(entered, data, static (h, d) => h.OnPointerEnter(d));
            }
        }
    }
}
