namespace LanternKit.Engine.UI;

/// <summary>One entry of a pointer-event trigger: an event kind and the callbacks it calls.</summary>
[Serializable]
public sealed class EventTriggerEntry
{
    public EventTriggerType EventID { get; set; } = EventTriggerType.PointerClick;

    public UiEvent<BaseEventData> Callback { get; set; } = new();
}
