namespace LanternKit.Engine.UI;

/// <summary>Receives the object becoming selected.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
