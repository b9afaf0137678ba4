namespace LanternKit.Engine.UI;

/// <summary>Receives the release of a press that the object handled.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
