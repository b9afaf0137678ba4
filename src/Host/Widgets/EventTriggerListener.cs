/*
 * Forwards engine notifications to delegate fields, so that scripts can react without a component
 * class of their own. Get finds or adds the listener, a caller fills a field such as
 * onPointerClick, and the method of the same name with a capital O later invokes it. Nothing is
 * queued: a notification that arrives while its field is null is lost. The fields are the only
 * state, and DropScriptHandlers has to clear out a Lua state's callbacks before that state goes
 * away, because a delegate left behind would call into a dead state.
 */
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Lua;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Widgets;

/// <summary>
/// Turns the input, trigger and collision notifications of its scene object into plain callbacks the scripts set;
/// each handler calls its own field's callbacks when there are any and does nothing else.
/// </summary>
public sealed class EventTriggerListener : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// The fields are plain delegates: assigning with = replaces whatever was set before, while +=
    /// adds another callback that runs after the existing ones.
    /// </summary>
    public ColliderEventDelegate? onTriggerEnter;
    public ColliderEventDelegate? onTriggerExit;
    public ColliderEventDelegate? onTriggerStay;
    public ColliderEventDelegate? onCollisionEnter;
    public ColliderEventDelegate? onCollisionExit;
    public ColliderEventDelegate? onCollisionStay;
    /// <summary>
    /// Pointer callbacks also receive the listener's scene object, so one function can serve many
    /// objects and still tell which was hit.
    /// </summary>
    public PointerEventDelegate? onPointerEnter;
    public PointerEventDelegate? onPointerExit;
    public PointerEventDelegate? onPointerDown;
    public PointerEventDelegate? onPointerUp;
    public PointerEventDelegate? onPointerClick;
    public PointerEventDelegate? onInitializePotentialDrag;
    public PointerEventDelegate? onBeginDrag;
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onEndDrag;
    public PointerEventDelegate? onDrop;
    public PointerEventDelegate? onScroll;
    /// <summary>
    /// These share a delegate type that carries only the base event data, so a callback gets no
    /// pointer position from its signature.
    /// </summary>
    public BaseEventDelegate? onUpdateSelected;
    public BaseEventDelegate? onSelect;
    public BaseEventDelegate? onDeselect;
    /// <summary>
    /// Move is the one notification with axis data, hence its own delegate type.
    /// </summary>
    public AxisEventDelegate? onMove;
    public BaseEventDelegate? onSubmit;
    public BaseEventDelegate? onCancel;

    /// <summary>Drops the callbacks made from functions of <paramref name="state"/>, which die with it.</summary>
    internal void DropScriptHandlers(LuaState state)
    {
        // Delegates are immutable, so the result of Without has to be stored back in the field;
        // calling it alone would change nothing. A callback field added to this class needs its
        // own line here as well, or its script functions would outlive their state.
        onTriggerEnter = ScriptDelegates.Without(onTriggerEnter, state);
        onTriggerExit = ScriptDelegates.Without(onTriggerExit, state);
        onTriggerStay = ScriptDelegates.Without(onTriggerStay, state);
        onCollisionEnter = ScriptDelegates.Without(onCollisionEnter, state);
        onCollisionExit = ScriptDelegates.Without(onCollisionExit, state);
        onCollisionStay = ScriptDelegates.Without(onCollisionStay, state);
        onPointerEnter = ScriptDelegates.Without(onPointerEnter, state);
        onPointerExit = ScriptDelegates.Without(onPointerExit, state);
        onPointerDown = ScriptDelegates.Without(onPointerDown, state);
        onPointerUp = ScriptDelegates.Without(onPointerUp, state);
        onPointerClick = ScriptDelegates.Without(onPointerClick, state);
        onInitializePotentialDrag = ScriptDelegates.Without(onInitializePotentialDrag, state);
        onBeginDrag = ScriptDelegates.Without(onBeginDrag, state);
        onDrag = ScriptDelegates.Without(onDrag, state);
        onEndDrag = ScriptDelegates.Without(onEndDrag, state);
        onDrop = ScriptDelegates.Without(onDrop, state);
        onScroll = ScriptDelegates.Without(onScroll, state);
        onUpdateSelected = ScriptDelegates.Without(onUpdateSelected, state);
        onSelect = ScriptDelegates.Without(onSelect, state);
        onDeselect = ScriptDelegates.Without(onDeselect, state);
        onMove = ScriptDelegates.Without(onMove, state);
        onSubmit = ScriptDelegates.Without(onSubmit, state);
        onCancel = ScriptDelegates.Without(onCancel, state);
    }

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject obj) => obj.GetComponent<EventTriggerListener>() ?? obj.AddComponent<EventTriggerListener>();

    /// <summary>
    /// The collider passed on is the other one; unlike the pointer callbacks, these are not told
    /// which object is listening, so a shared function cannot tell its listeners apart.
    /// </summary>
    public void OnTriggerEnter(Collider col) => onTriggerEnter?.Invoke(col);

    public void OnTriggerExit(Collider col) => onTriggerExit?.Invoke(col);

    public void OnTriggerStay(Collider col) => onTriggerStay?.Invoke(col);

    public void OnCollisionEnter(Collider col) => onCollisionEnter?.Invoke(col);

    public void OnCollisionExit(Collider col) => onCollisionExit?.Invoke(col);

    public void OnCollisionStay(Collider col) => onCollisionStay?.Invoke(col);

    /// <summary>
    /// The null-conditional call reads the field once, so a callback may clear or replace its own
    /// field while running; the change takes effect from the next notification. If several
    /// callbacks are combined, an exception in one keeps the later ones from running.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(SceneObject, eventData);

    public void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(SceneObject, eventData);

    public void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(SceneObject, eventData);

    public void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(SceneObject, eventData);

    public void OnPointerClick(PointerEventData eventData) => onPointerClick?.Invoke(SceneObject, eventData);

    /// <summary>
    /// The class implements the drag interfaces whether or not a drag field is set, so a check for
    /// the interface alone does not show that a script is listening.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => onInitializePotentialDrag?.Invoke(SceneObject, eventData);

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(SceneObject, eventData);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject, eventData);

    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(SceneObject, eventData);

    public void OnScroll(PointerEventData eventData) => onScroll?.Invoke(SceneObject, eventData);

    /// <summary>
    /// The event data is handed on as the same reference, so changes a callback makes to it are
    /// visible to the caller and to later callbacks.
    /// </summary>
    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelected?.Invoke(SceneObject, eventData);

    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject, eventData);

    public void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(SceneObject, eventData);

    public void OnMove(AxisEventData eventData) => onMove?.Invoke(SceneObject, eventData);

    public void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(SceneObject, eventData);

    public void OnCancel(BaseEventData eventData) => onCancel?.Invoke(SceneObject, eventData);
}
