namespace LanternKit.Host.Widgets;

/// <summary>The kind of an animator state event; only compared, every kind fires the same way.</summary>
public enum AnimatorEventType
{
    Effect = 0,
    CameraShake = 1,
    Msg = 2,
}
