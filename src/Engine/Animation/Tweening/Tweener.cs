namespace LanternKit.Engine.Animation;

/// <summary>A tween of one value reached through a getter and a setter, from its value at start (or a given one) to an end value.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly TweenPlugin<T> plugin;
    private T startValue;
    private T endValue;
    private T fromValue;
    private bool hasFrom;
    private bool relative;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenPlugin<T> plugin)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.plugin = plugin;
        this.endValue = endValue;
        Duration = Math.Max(0, duration);
    }

    /// <summary>The value the tween started from (known once it started).</summary>
    public T StartValue => startValue;

    /// <summary>The value the tween ends at.</summary>
    public T EndValue => endValue;

    /// <summary>Starts from <paramref name="value"/> instead of reading the getter at start.</summary>
    public Tweener<T> ChangeStartValue(T value)
    {
        fromValue = value;
        hasFrom = true;
        return this;
    }

    /// <summary>Treats the end value as a change added to the start value.</summary>
    public Tweener<T> SetRelative(bool isRelative = true)
    {
        relative = isRelative;
        return this;
    }

    protected override void Startup()
    {
        startValue = hasFrom ? fromValue : getter();
        if (relative)
            endValue = plugin.Add(startValue, endValue);
        endValue = plugin.AdjustEnd(startValue, endValue);
    }

    protected override void Apply(int loop, float progress)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
            progress = 1f - progress;
        var value = plugin.Lerp(startValue, endValue, EaseFunctions.Evaluate(Ease, progress));
        if (LoopType == LoopType.Incremental && loop > 0)
            value = plugin.Add(value, plugin.Scale(plugin.Subtract(endValue, startValue), loop));
        setter(value);
    }
}
