namespace LanternKit.Engine.UI;

/// <summary>Receives every pointer movement of a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
