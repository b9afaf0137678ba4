namespace LanternKit.Engine.Animation;

/// <summary>Tracks of animations on a skeleton: set, clear and advance them; later tracks override earlier ones where they animate the same slot.</summary>
public sealed class SkeletonAnimationState
{
    private readonly List<TrackEntry?> tracks = [];

    public SkeletonAnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public SkeletonData Data { get; }

    /// <summary>Multiplier of time for every track.</summary>
    public float TimeScale { get; set; } = 1;

    public IReadOnlyList<TrackEntry?> Tracks => tracks;

    /// <summary>Plays the animation named <paramref name="animationName"/> on a track from its start; null (with a warning) for an unknown name.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        if (Data.FindAnimation(animationName) is not { } animation)
        {
            Core.EngineLog.Warning($"[Skeleton] {Data.Name}: no animation '{animationName}'.");
            return null;
        }
        while (tracks.Count <= trackIndex)
            tracks.Add(null);
        var entry = new TrackEntry(trackIndex, animation, loop);
        tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < tracks.Count ? tracks[trackIndex] : null;

    /// <summary>Stops the animation on a track; the slots it animated go back to rest on the next apply.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < tracks.Count)
            tracks[trackIndex] = null;
    }

    public void ClearTracks() => tracks.Clear();

    public void Update(float deltaTime)
    {
        float scaled = deltaTime * TimeScale;
        for (int i = 0; i < tracks.Count; i++)
            tracks[i]?.Advance(scaled);
    }

    /// <summary>Writes the rest pose, then every track in order, into <paramref name="pose"/>.</summary>
    public void Apply(SkeletonSlotPose[] pose)
    {
        var slots = Data.Slots;
        for (int i = 0; i < pose.Length && i < slots.Count; i++)
            pose[i] = new SkeletonSlotPose(slots[i].Attachment, default, 0, System.Numerics.Vector2.One, slots[i].RestColor);
        foreach (var entry in tracks)
            entry?.Animation.Apply(pose, entry.AnimationTime);
    }
}
