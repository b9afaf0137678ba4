namespace LanternKit.Engine.Animation;

/// <summary>The arithmetic a <see cref="Tweener{T}"/> needs for its value type.</summary>
public abstract class TweenPlugin<T> where T : struct
{
    public abstract T Lerp(T from, T to, float amount);

    public abstract T Add(T a, T b);

    public abstract T Subtract(T a, T b);

    public abstract T Scale(T value, float factor);

    /// <summary>Lets a plugin change the end value once the start is known (shortest rotations).</summary>
    public virtual T AdjustEnd(T start, T end) => end;
}
