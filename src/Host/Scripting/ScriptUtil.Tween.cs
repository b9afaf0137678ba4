using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Host.Widgets;


namespace LanternKit.Host.Scripting;

// Tweens for the scripts. Each returns its tween (for chaining from Lua) and calls onComplete when it ends.
public static partial class ScriptUtil
{
    public static Tween DoLocalMove(Transform target, Vector3 to, float duration, Action? onComplete = null) =>
        target.DoLocalMove(to, duration).OnComplete(onComplete);

    /// <summary>Moves by <paramref name="offset"/> from the local position the transform has when the tween starts.</summary>
    public static Tween DoLocalMoveAdd(Transform target, Vector3 offset, float duration, Action? onComplete = null) =>
        target.DoLocalMove(offset, duration).SetRelative().OnComplete(onComplete);

    /// <summary>Reparents <paramref name="target"/> under <paramref name="parent"/> (keeping its local position), then moves it locally to <paramref name="to"/>.</summary>
    public static Tween DoMoveToTarget(Transform target, Transform parent, Vector3 to, float duration, Action? onComplete = null) =>
        ScriptTweens.MoveToTarget(target, parent, to, duration, onComplete);

    /// <summary>Turns to <paramref name="angles"/> as given (a full turn is 360), not the shortest way.</summary>
    public static Tween DoLocalRotate(Transform target, Vector3 angles, float duration, Action? onComplete = null) =>
        target.DoLocalRotate(angles, duration, RotateMode.FastBeyond360).OnComplete(onComplete);

    public static Tween DoLocalScale(Transform target, Vector3 to, float duration, Action? onComplete = null) =>
        target.DoScale(to, duration).OnComplete(onComplete);

    /// <summary>Kills the graphic's running tweens, sets <paramref name="from"/> and tweens to <paramref name="to"/>; null for an object without "color" channels.</summary>
    public static Tween? DoColor(SceneObject graphic, Color from, Color to, float duration, Action? onComplete = null) =>
        ScriptTweens.Fade(graphic, from, to, duration, onComplete);

    /// <summary>Fades the graphic's alpha to <paramref name="alpha"/>.</summary>
    public static Tween? DoColor_Alpha(SceneObject graphic, float alpha, float duration, Action? onComplete = null) =>
        ScriptTweens.FadeAlpha(graphic, alpha, duration, onComplete);

    /// <summary>Tweens a skeleton's renderer colour from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween? DoColor_Spine(SkeletonAnimation? anim, Color from, Color to, float duration, Action? onComplete = null) =>
        ScriptTweens.SkeletonColor(anim, from, to, duration, onComplete);

    /// <summary>Tweens a skeleton's renderer colour from its current one to <paramref name="to"/>.</summary>
    public static Tween? DoColor_Spine(SkeletonAnimation? anim, Color to, float duration, Action? onComplete = null) =>
        ScriptTweens.SkeletonColor(anim, null, to, duration, onComplete);

    /// <summary>Kills the transform's tweens and spins it forever by <paramref name="angles"/> per <paramref name="duration"/>, linearly.</summary>
    public static Tween DoLoopRotate(Transform target, Vector3 angles, float duration) => ScriptTweens.LoopRotate(target, angles, duration);
}
