namespace LanternKit.Engine.Animation;

/// <summary>
/// Advances every running top-level tween once per frame. Tweens made while it runs start on the next pass; killed
/// and nested ones are dropped after the pass, in place, so a frame allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = new(256);

    /// <summary>Tweens the runner holds (running, paused or waiting to be dropped).</summary>
    public int Count => tweens.Count;

    /// <summary>Advances each tween by the scaled or the unscaled frame time, as the tween asks.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        int count = tweens.Count;
        bool dropAny = false;
        for (int i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (!tween.IsActive || tween.IsNested)
            {
                dropAny = true;
                continue;
            }
            tween.Tick(tween.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            dropAny |= !tween.IsActive;
        }
        if (dropAny)
            Compact();
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (tween.IsActive && !tween.IsNested && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll()
    {
        for (int i = 0; i < tweens.Count; i++)
            tweens[i].Kill();
        tweens.Clear();
    }

    /// <summary>Number of active, not nested tweens playing on <paramref name="target"/>.</summary>
    public int CountPlaying(object target)
    {
        int playing = 0;
        foreach (var tween in tweens)
            if (tween.IsActive && !tween.IsNested && tween.IsPlaying && Equals(tween.Target, target))
                playing++;
        return playing;
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Runner = this;
        tweens.Add(tween);
        return tween;
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (tween.IsActive && !tween.IsNested)
                tweens[kept++] = tween;
        }
        tweens.RemoveRange(kept, tweens.Count - kept);
    }
}
