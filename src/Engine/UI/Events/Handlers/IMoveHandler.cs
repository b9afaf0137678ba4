namespace LanternKit.Engine.UI;

/// <summary>Receives arrow-key navigation while selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
