namespace LanternKit.Engine.Animation;

/// <summary>A built skeleton: its slots, its animations by name and its material, shared by every graphic that shows it.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonClip> animations = new(StringComparer.Ordinal);

    public SkeletonData(SkeletonDataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Name = asset.Name;
        Material = asset.Material;
        Slots = asset.Slots.Count > 0 ? [.. asset.Slots] : [new SkeletonSlotData { Name = "default" }];
        foreach (var animation in asset.Animations)
            animations[animation.Name] = new SkeletonClip(animation, Slots, asset.FrameRate);
    }

    public string Name { get; }

    public string Material { get; }

    /// <summary>The slots in drawing order (at least one).</summary>
    public IReadOnlyList<SkeletonSlotData> Slots { get; }

    public IEnumerable<string> AnimationNames => animations.Keys;

    public SkeletonClip? FindAnimation(string name) => animations.GetValueOrDefault(name);

    /// <summary>Reads and builds a skeleton from its JSON text.</summary>
    public static SkeletonData FromJson(string json) => new(SkeletonDataAsset.Parse(json));
}
