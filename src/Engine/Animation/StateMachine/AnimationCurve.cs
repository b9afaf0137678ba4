namespace LanternKit.Engine.Animation;

/// <summary>One property channel of a clip: keys interpolated linearly (or held), bound by object path and property name.</summary>
public sealed class AnimationCurve
{
    private readonly float[] times;
    private readonly float[] values;

    public AnimationCurve(string path, string property, ReadOnlySpan<float> times, ReadOnlySpan<float> values, bool constant = false)
    {
        if (times.Length != values.Length || times.Length == 0)
            throw new ArgumentException("A curve needs at least one key and as many values as times.");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1])
                throw new ArgumentException($"Curve {path}:{property} has keys out of time order.");
        Path = path;
        Property = property;
        this.times = times.ToArray();
        this.values = values.ToArray();
        Constant = constant;
    }

    public string Path { get; }

    public string Property { get; }

    public bool Constant { get; }

    /// <summary>Time of the last key.</summary>
    public float EndTime => times[^1];

    /// <summary>The value at <paramref name="time"/> seconds; before the first or after the last key it holds that key.</summary>
    public float Evaluate(float time)
    {
        if (time <= times[0])
            return values[0];
        if (time >= times[^1])
            return values[^1];
        int index = Array.BinarySearch(times, time);
        if (index >= 0)
            return values[index];
        int next = ~index;
        int previous = next - 1;
        if (Constant)
            return values[previous];
        float span = times[next] - times[previous];
        float amount = span > 0 ? (time - times[previous]) / span : 1f;
        return values[previous] + (values[next] - values[previous]) * amount;
    }
}
