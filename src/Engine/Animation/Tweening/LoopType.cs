namespace LanternKit.Engine.Animation;

/// <summary>How a looping tween repeats; the numbers are the identifiers authored data stores.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Loops go forward and backward in turn.</summary>
    Yoyo = 1,
    /// <summary>Each loop continues from where the last ended, adding the change again.</summary>
    Incremental = 2,
}
