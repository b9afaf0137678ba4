namespace LanternKit.Engine.UI;

/// <summary>Hears that a press could become a drag.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
