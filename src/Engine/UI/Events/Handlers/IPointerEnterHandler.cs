namespace LanternKit.Engine.UI;

/// <summary>Receives the pointer entering the object's graphics.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
