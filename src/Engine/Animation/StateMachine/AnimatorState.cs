namespace LanternKit.Engine.Animation;

/// <summary>A state of a layer: the clip it plays, its speed and the ids scripts compare (full path, short name, tag).</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = [];

    internal AnimatorState(string layerName, string name, AnimationClip? clip, float speed, string? tag)
    {
        Name = name;
        FullPath = layerName + "." + name;
        FullPathHash = AnimatorHash.Of(FullPath);
        ShortNameHash = AnimatorHash.Of(name);
        TagHash = AnimatorHash.Of(tag ?? "");
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>Layer name and state name joined by ".".</summary>
    public string FullPath { get; }

    public int FullPathHash { get; }

    public int ShortNameHash { get; }

    public int TagHash { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; }

    /// <summary>Seconds of one pass: the clip's length, 0 for an empty state.</summary>
    public float Length => Clip?.Length ?? 0;

    public bool IsLooping => Clip?.IsLooping ?? false;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal void AddTransition(AnimatorTransition transition) => transitions.Add(transition);

    public override string ToString() => FullPath;
}
