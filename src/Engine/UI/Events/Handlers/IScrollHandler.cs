namespace LanternKit.Engine.UI;

/// <summary>Receives wheel movement over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
