using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

/// <summary>On the panel's visible root: the mouse wheel turned up anywhere over the story opens the backlog.</summary>
internal sealed class StoryWheel : Component, IScrollHandler
{
    public Action? WheelUp { get; set; }

    public void OnScroll(PointerEventData eventData)
    {
        if (eventData.ScrollDelta.Y > 0)
            WheelUp?.Invoke();
    }
}
