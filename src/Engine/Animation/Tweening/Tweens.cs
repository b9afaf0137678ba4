using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>
/// Makes tweens on the running engine. Each starts playing at once and is advanced once per frame by a driver on a
/// scene object "Tweens" that survives scene loads (made on first use, one per engine runtime).
/// </summary>
public static class Tweens
{
    /// <summary>The running engine's tween runner.</summary>
    public static TweenRunner Runner => EngineRuntime.Current.State.Driver<TweenDriver>("Tweens").Runner;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Runner.Add(new Tweener<float>(getter, setter, endValue, duration, TweenPlugins.Float));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Runner.Add(new Tweener<Vector2>(getter, setter, endValue, duration, TweenPlugins.Vector2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Runner.Add(new Tweener<Vector3>(getter, setter, endValue, duration, TweenPlugins.Vector3));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Runner.Add(new Tweener<Color>(getter, setter, endValue, duration, TweenPlugins.Color));

    /// <summary>A tween of any value type with its own arithmetic.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenPlugin<T> plugin) where T : struct =>
        Runner.Add(new Tweener<T>(getter, setter, endValue, duration, plugin));

    /// <summary>A fade: tweens only the alpha of a colour, keeping whatever the colour's other channels are at each step.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().A, alpha => setter(getter() with { A = alpha }), endAlpha, duration);
    }

    /// <summary>A tween that only takes time: a counter from 0 to 1.</summary>
    public static Tweener<float> Interval(float duration)
    {
        float counter = 0;
        return To(() => counter, value => counter = value, 1f, duration).SetEase(Ease.Linear);
    }

    /// <summary>Shakes a position; <paramref name="strength"/> is per axis.</summary>
    public static ShakeTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true, Random? random = null) =>
        Runner.Add(new ShakeTweener(getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut, random));

    /// <summary>An empty sequence to append, join and insert tweens into.</summary>
    public static Sequence Sequence() => Runner.Add(new Sequence());

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);
}
