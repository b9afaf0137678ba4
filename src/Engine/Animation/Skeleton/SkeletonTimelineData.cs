namespace LanternKit.Engine.Animation;

/// <summary>An authored timeline: the keys of one slot in time order.</summary>
public sealed class SkeletonTimelineData
{
    public string Slot { get; set; } = "";

    public List<SkeletonKeyData> Keys { get; set; } = [];
}
