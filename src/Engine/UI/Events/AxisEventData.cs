using System.Numerics;

namespace LanternKit.Engine.UI;

/// <summary>A move (navigation) event: the direction and the raw axis values.</summary>
public sealed class AxisEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;

    public Vector2 MoveVector { get; set; }
}
