namespace LanternKit.Engine.UI;

/// <summary>Receives the pointer leaving the object's graphics.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
