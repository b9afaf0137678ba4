namespace LanternKit.Engine.Animation;

/// <summary>What a layer plays: the state's ids, its normalised time (whole passes count on past 1), length, speed and loop flag.</summary>
public readonly record struct AnimatorStateInfo(int FullPathHash, int ShortNameHash, int TagHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>True when <paramref name="name"/> is the state's name or full path.</summary>
    public bool IsName(string name)
    {
        int hash = AnimatorHash.Of(name);
        return hash == FullPathHash || hash == ShortNameHash;
    }

    public bool IsTag(string tag) => AnimatorHash.Of(tag) == TagHash;
}
