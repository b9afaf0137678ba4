namespace LanternKit.Engine.Animation;

/// <summary>How a rotation tween reaches its target Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way per axis (never more than 180 degrees).</summary>
    Fast = 0,
    /// <summary>The angles are tweened as given, so 360 is a full turn.</summary>
    FastBeyond360 = 1,
}
