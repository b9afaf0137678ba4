namespace LanternKit.Engine.Animation;

/// <summary>An animation playing on a track of a skeleton's animation state, with its own time, loop flag and time scale.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    public SkeletonClip Animation { get; }

    public bool Loop { get; set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds played on the track.</summary>
    public float TrackTime { get; set; }

    /// <summary>The time within the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime => Animation.Duration <= 0 ? 0 : Loop ? TrackTime % Animation.Duration : Math.Min(TrackTime, Animation.Duration);

    /// <summary>True once a non-looping animation has reached its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    /// <summary>Raised at the end of every pass.</summary>
    public event Action<TrackEntry>? Complete;

    internal void Advance(float deltaTime)
    {
        float duration = Animation.Duration;
        float before = TrackTime;
        TrackTime += deltaTime * TimeScale;
        if (duration <= 0 || Complete is null)
            return;
        int passesBefore = (int)(before / duration);
        int passesAfter = (int)(TrackTime / duration);
        if (!Loop)
            passesAfter = Math.Min(passesAfter, 1);
        for (int pass = passesBefore; pass < passesAfter; pass++)
            Complete(this);
    }
}
