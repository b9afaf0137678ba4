using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Widgets;

/// <summary>The tweens the scripts start that need more than one engine call: reparent-and-move, colour fades, skeleton tints and endless spins.</summary>
internal static class ScriptTweens
{
    /// <summary>Reparents <paramref name="target"/> under <paramref name="parent"/> (keeping its local position), then moves it locally to <paramref name="to"/>.</summary>
    public static Tween MoveToTarget(Transform target, Transform parent, Vector3 to, float duration, Action? onComplete)
    {
        target.SceneObject.SetParent(parent.SceneObject);
        return target.DoLocalMove(to, duration).OnComplete(onComplete);
    }

    /// <summary>
    /// Kills the graphic's running tweens, sets <paramref name="from"/> and tweens to <paramref name="to"/>. The graphic is
    /// reached through its "color" channels (registered by the UI); nothing happens for an object without them.
    /// </summary>
    public static Tween? Fade(SceneObject graphic, Color from, Color to, float duration, Action? onComplete)
    {
        if (!PropertyBindings.TryBindColor(graphic, "color", out var color))
            return null;
        Tweens.Kill(graphic);
        color.Value = from;
        return Tweens.To(() => color.Value, c => color.Value = c, to, duration).SetTarget(graphic).OnComplete(onComplete);
    }

    /// <summary>Fades the graphic's alpha to <paramref name="alpha"/>.</summary>
    public static Tween? FadeAlpha(SceneObject graphic, float alpha, float duration, Action? onComplete)
    {
        if (!PropertyBindings.TryBindColor(graphic, "color", out var color))
            return null;
        return Tweens.To(() => color.Alpha, a => color.Alpha = a, alpha, duration).SetTarget(graphic).OnComplete(onComplete);
    }

    /// <summary>Tweens a skeleton's renderer colour from <paramref name="from"/> (its current one when null) to <paramref name="to"/>.</summary>
    public static Tween? SkeletonColor(SkeletonAnimation? anim, Color? from, Color to, float duration, Action? onComplete)
    {
        if (anim is null)
            return null;
        if (from is { } start)
            SkeletonColors.SetColor(anim, start);
        return Tweens.To(() => SkeletonColors.GetColor(anim), c => SkeletonColors.SetColor(anim, c), to, duration)
            .SetTarget(anim).OnComplete(onComplete);
    }

    /// <summary>Kills the transform's tweens and spins it forever by <paramref name="angles"/> per <paramref name="duration"/>, linearly.</summary>
    public static Tween LoopRotate(Transform target, Vector3 angles, float duration)
    {
        Tweens.Kill(target);
        return target.DoLocalRotate(angles, duration, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }
}
