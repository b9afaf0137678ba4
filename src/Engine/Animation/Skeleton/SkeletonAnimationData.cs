namespace LanternKit.Engine.Animation;

/// <summary>
/// An authored skeleton animation: a frame sequence (images shown in turn in the first slot at <see cref="FrameRate"/>)
/// and/or keyframed slot timelines.
/// </summary>
public sealed class SkeletonAnimationData
{
    public string Name { get; set; } = "";

    /// <summary>Seconds; from the frames or the last key when not given.</summary>
    public float Duration { get; set; }

    /// <summary>Frames per second of <see cref="Frames"/>; the skeleton's rate when 0.</summary>
    public float FrameRate { get; set; }

    public List<string> Frames { get; set; } = [];

    public List<SkeletonTimelineData> Timelines { get; set; } = [];
}
