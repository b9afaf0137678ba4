namespace LanternKit.Engine.UI;

/// <summary>Receives the object losing the selection.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
