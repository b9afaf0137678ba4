/*
 * Maps linear progress to eased progress with static functions that keep no state. Evaluate clamps
 * its input and picks a formula by ease, while the private helpers supply the power, back, elastic
 * and bounce shapes. Several curves are mirrored from a partner as 1 - f(1 - t), and in-out forms
 * fit a half-size copy into each half. Back and elastic curves leave 0..1 on the way, so callers
 * must accept such values.
 */
namespace LanternKit.Engine.Animation;

/// <summary>The easing curves: each maps linear progress 0..1 to eased progress (0 at 0, 1 at 1).</summary>
public static class EaseFunctions
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 0.3f;

    /// <summary>Eased progress of <paramref name="t"/> (clamped to 0..1); <see cref="Ease.Unset"/> and unknown values are linear.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Beyond 1 the circular arms would take the root of a negative number and give NaN.
        t = Math.Clamp(t, 0f, 1f);
        // In-out halves meet at 0.5: InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75. Exponential
        // arms return their ends directly, as the formula alone would miss them by up to 0.001.
        return ease switch
        {
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -0.5f * (MathF.Cos(MathF.PI * t) - 1f),
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Pow(1f - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - 4f * Pow(1f - t, 3),
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => 1f - Pow(1f - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - 8f * Pow(1f - t, 4),
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => 1f - Pow(1f - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - 16f * Pow(1f - t, 5),
            Ease.InExpo => t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f)),
            Ease.OutExpo => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t == 0f || t == 1f ? t : t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f),
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            Ease.InOutCirc => t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f),
            Ease.InElastic => 1f - OutElastic(1f - t),
            Ease.OutElastic => OutElastic(t),
            Ease.InOutElastic => t < 0.5f ? 0.5f * (1f - OutElastic(1f - 2f * t)) : 0.5f * OutElastic(2f * t - 1f) + 0.5f,
            Ease.InBack => t * t * ((BackOvershoot + 1f) * t - BackOvershoot),
            Ease.OutBack => 1f - InBack(1f - t),
            Ease.InOutBack => t < 0.5f ? 0.5f * InBackScaled(2f * t) : 1f - 0.5f * InBackScaled(2f - 2f * t),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f,
            _ => t,
        };
    }

    private static float Pow(float value, int power)
    {
        // Starts at the value itself, so power 3 takes two multiplications and a power below 1
        // also returns the value.
        float result = value;
        for (int i = 1; i < power; i++)
            result *= value;
        return result;
    }

    private static float InBack(float t) => t * t * ((BackOvershoot + 1f) * t - BackOvershoot);

    // The in-out form uses the larger overshoot of the usual curve set.
    private static float InBackScaled(float t)
    {
        // About 2.595, which dips to roughly -0.2; InOutBack halves that to -0.1, the same depth
        // as InBack.
        const float s = BackOvershoot * 1.525f;
        return t * t * ((s + 1f) * t - s);
    }

    private static float OutElastic(float t)
    {
        // Without this, t = 1 would give about 1.0005 instead of exactly 1.
        if (t is 0f or 1f)
            return t;
        // The quarter-period shift starts the sine at -1, so the curve begins at -1 + 1 = 0.
        const float s = ElasticPeriod / 4f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / ElasticPeriod) + 1f;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
            return n * t * t;
        // The assignment shifts t to the arc's centre before the last factor reads it, so operand
        // order matters. Near t = 2 / d the shifted t is 0.5 / d, giving 0.25 + 0.75 = 1.
        if (t < 2f / d)
            return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d)
            return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
