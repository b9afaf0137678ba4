namespace LanternKit.Engine.UI;

/// <summary>Receives the submit key (Enter) while selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
