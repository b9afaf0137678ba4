namespace LanternKit.Engine.UI;

/// <summary>A navigation direction from the arrow keys.</summary>
public enum MoveDirection
{
    Left, Up, Right, Down, None,
}
