namespace LanternKit.Engine.UI;

/// <summary>Receives a press on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
