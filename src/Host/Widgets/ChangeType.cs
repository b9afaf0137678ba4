namespace LanternKit.Host.Widgets;

/// <summary>What an authored tween step animates.</summary>
public enum ChangeType
{
    Move = 0,
    LocalMove = 1,
    EulerAngles = 2,
    LocalEulerAngles = 3,
    Scale = 4,
    Shake = 5,
    Fade = 6,
    Color = 7,
    FadeChild = 8,
}
