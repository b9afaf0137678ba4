/*
 * Forwards UI events to callbacks held as data: each handler method passes its own event kind to
 * Raise, which invokes the matching entries. While active, the component counts as a handler for
 * all the interfaces it implements, even with no entry for them. A search up the tree therefore
 * stops at this object, so a scroll over it, for example, does not reach a scrolling parent.
 */
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>A pointer-event trigger: a list of entries, each an event kind with callbacks, called in list order when that event reaches the object.</summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public List<EventTriggerEntry> Triggers { get; set; } = [];

    /// <summary>
    /// Also raised when the pointer enters a child's graphic, since hover covers the ancestors of
    /// the hit object.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);

    public void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);

    public void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);

    public void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);

    public void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);

    public void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);

    public void OnMove(AxisEventData eventData) => Raise(EventTriggerType.Move, eventData);

    public void OnSubmit(BaseEventData eventData) => Raise(EventTriggerType.Submit, eventData);

    public void OnCancel(BaseEventData eventData) => Raise(EventTriggerType.Cancel, eventData);

    private void Raise(EventTriggerType kind, BaseEventData eventData)
    {
        // Iterates over a copy, so a callback may add or remove entries; such changes count from
        // the next event on.
        foreach (var entry in Triggers.ToArray())
        {
            if (entry.EventID == kind)
            {
                // Entries of the same kind share one event object, and marking it used does not
                // stop the later ones. Callbacks must cast it to reach pointer or axis values.
                entry.Callback.Invoke(eventData);
            }
        }
    }
}
