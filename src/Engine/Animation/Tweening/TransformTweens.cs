/*
 * Builds tweens that read and write one transform property through a pair of lambdas. Each method
 * hands the lambdas to Tweens and then sets the transform as target, which is what lets
 * TweenRunner.Kill and CountPlaying find the tween by transform. Rotations also choose a plugin by
 * mode, which decides the way round.
 */
using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>Tween shortcuts on a transform's position, rotation and scale; the transform is each tween's target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> DoMove(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(() => transform.Position, value => transform.Position = value, endValue, duration).SetTarget(transform);

    public static Tweener<Vector3> DoLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(() => transform.LocalPosition, value => transform.LocalPosition = value, endValue, duration).SetTarget(transform);

    public static Tweener<Vector3> DoRotate(this Transform transform, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.To(() => transform.EulerAnglesInWorld, value => transform.EulerAnglesInWorld = value, endAngles, duration, PluginFor(mode))
            .SetTarget(transform);

    public static Tweener<Vector3> DoLocalRotate(this Transform transform, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.To(() => transform.LocalEulerAngles, value => transform.LocalEulerAngles = value, endAngles, duration, PluginFor(mode))
            .SetTarget(transform);

    public static Tweener<Vector3> DoScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(() => transform.LocalScale, value => transform.LocalScale = value, endValue, duration).SetTarget(transform);

    /// <summary>
    /// The shake writes its start position plus an offset on each update, so other changes to
    /// LocalPosition meanwhile are overwritten. With vibrato 10 and 0.5 seconds it passes through 5
    /// random points.
    /// </summary>
    public static ShakeTweener DoShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        Tweens.Shake(() => transform.LocalPosition, value => transform.LocalPosition = value, duration, strength, vibrato,
            randomness, snapping, fadeOut).SetTarget(transform);

    /// <summary>
    /// From 350 to 10 degrees, Fast turns 20 forward, while any other mode tweens the raw numbers
    /// and turns 340 back.
    /// </summary>
    private static TweenPlugin<Vector3> PluginFor(RotateMode mode) => mode == RotateMode.Fast ? TweenPlugins.ShortestEuler : TweenPlugins.Vector3;
}
