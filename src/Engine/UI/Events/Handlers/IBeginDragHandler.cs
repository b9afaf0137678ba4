namespace LanternKit.Engine.UI;

/// <summary>Receives the start of a drag, once the pointer moved past the threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
