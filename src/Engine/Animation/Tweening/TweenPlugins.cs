/*
 * Supplies the per-type arithmetic that lets one generic tweener animate floats, vectors and
 * colours. Each property holds a single shared instance, so plugins must keep no state of a
 * particular tween. Euler angles use the plain vector arithmetic, but ShortestEuler first moves
 * the end value to the nearest equivalent angle per axis.
 */
using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>The plugins of the value types tweens support.</summary>
public static class TweenPlugins
{
    public static TweenPlugin<float> Float { get; } = new FloatPlugin();

    public static TweenPlugin<Vector2> Vector2 { get; } = new Vector2Plugin();

    public static TweenPlugin<Vector3> Vector3 { get; } = new Vector3Plugin();

    public static TweenPlugin<Color> Color { get; } = new ColorPlugin();

    /// <summary>Euler angles that turn the shortest way per axis.</summary>
    public static TweenPlugin<Vector3> ShortestEuler { get; } = new ShortestEulerPlugin();

    private sealed class FloatPlugin : TweenPlugin<float>
    {
        /// <summary>
        /// The amount is not clamped, so back and elastic easing can carry the value past either
        /// end: from 0 to 10, an amount of 1.1 gives 11.
        /// </summary>
        public override float Lerp(float from, float to, float amount) => from + (to - from) * amount;
        public override float Add(float a, float b) => a + b;
        public override float Subtract(float a, float b) => a - b;
        public override float Scale(float value, float factor) => value * factor;
    }

    private sealed class Vector2Plugin : TweenPlugin<Vector2>
    {
        public override Vector2 Lerp(Vector2 from, Vector2 to, float amount) => from + (to - from) * amount;
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Scale(Vector2 value, float factor) => value * factor;
    }

    /// <summary>
    /// Left unsealed because ShortestEulerPlugin inherits its arithmetic and changes only the end
    /// value.
    /// </summary>
    private class Vector3Plugin : TweenPlugin<Vector3>
    {
        public override Vector3 Lerp(Vector3 from, Vector3 to, float amount) => from + (to - from) * amount;
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Scale(Vector3 value, float factor) => value * factor;
    }

    private sealed class ShortestEulerPlugin : Vector3Plugin
    {
        /// <summary>
        /// The result is relative to the start and may lie outside 0..360, which keeps the
        /// interpolation from crossing back over the wrap: 350 to 10 becomes 350 to 370.
        /// </summary>
        public override Vector3 AdjustEnd(Vector3 start, Vector3 end) =>
            new(start.X + Shortest(end.X - start.X), start.Y + Shortest(end.Y - start.Y), start.Z + Shortest(end.Z - start.Z));

        private static float Shortest(float delta)
        {
            // The remainder keeps the sign of delta, so both directions need a check below. A
            // delta of -340 becomes 20, 270 becomes -90, and exactly 180 or -180 keeps its
            // direction.
            delta %= 360f;
            return delta > 180f ? delta - 360f : delta < -180f ? delta + 360f : delta;
        }
    }

    private sealed class ColorPlugin : TweenPlugin<Color>
    {
        /// <summary>
        /// Alpha is blended like the other channels, so a tween between colours of different alpha
        /// also fades.
        /// </summary>
        public override Color Lerp(Color from, Color to, float amount) => new(
            from.R + (to.R - from.R) * amount, from.G + (to.G - from.G) * amount,
            from.B + (to.B - from.B) * amount, from.A + (to.A - from.A) * amount);
        public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
        public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
        public override Color Scale(Color value, float factor) => new(value.R * factor, value.G * factor, value.B * factor, value.A * factor);
    }
}
