using System.Numerics;

namespace LanternKit.Engine.Animation;

/// <summary>
/// Shakes a position around where it was at start: it runs through random offsets (about <c>vibrato</c> per second,
/// each turned from the last by 180 ± randomness degrees) and comes back to the start position at the end.
/// </summary>
public sealed class ShakeTweener : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 strength;
    private readonly int vibrato;
    private readonly float randomness;
    private readonly bool snapping;
    private readonly bool fadeOut;
    private readonly Random random;
    private Vector3 origin;
    private Vector3[] offsets = [];

    internal ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool snapping, bool fadeOut, Random? random)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        Duration = Math.Max(0, duration);
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.randomness = Math.Clamp(randomness, 0, 180);
        this.snapping = snapping;
        this.fadeOut = fadeOut;
        this.random = random ?? Random.Shared;
        Ease = Ease.Linear;
    }

    /// <summary>The position the shake started from and returns to.</summary>
    public Vector3 Origin => origin;

    protected override void Startup()
    {
        origin = getter();
        int count = Math.Max(1, (int)(vibrato * Duration));
        // Offsets: zero, the random points, zero again.
        offsets = new Vector3[count + 2];
        float angle = random.NextSingle() * 360f;
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
                angle = angle - 180f + (random.NextSingle() * 2f - 1f) * randomness;
            float decay = fadeOut ? 1f - (float)i / count : 1f;
            float radians = angle * MathF.PI / 180f;
            offsets[i + 1] = new Vector3(
                MathF.Cos(radians) * strength.X,
                MathF.Sin(radians) * strength.Y,
                (random.NextSingle() * 2f - 1f) * strength.Z) * decay;
        }
    }

    protected override void Apply(int loop, float progress)
    {
        float at = EaseFunctions.Evaluate(Ease, progress) * (offsets.Length - 1);
        int index = Math.Min((int)at, offsets.Length - 2);
        var offset = Vector3.Lerp(offsets[index], offsets[index + 1], at - index);
        var value = origin + offset;
        if (snapping)
            value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        setter(value);
    }
}
