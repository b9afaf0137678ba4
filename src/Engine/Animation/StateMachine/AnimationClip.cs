namespace LanternKit.Engine.Animation;

/// <summary>A clip of property curves and events with a length and a loop flag, played by the states of an animator.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool isLooping, IReadOnlyList<AnimationCurve> curves, IReadOnlyList<AnimationEvent>? events = null)
    {
        Name = name;
        Curves = curves;
        Length = length > 0 ? length : curves.Count > 0 ? curves.Max(c => c.EndTime) : 0;
        IsLooping = isLooping;
        Events = events is null ? [] : [.. events.OrderBy(e => e.Time)];
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    public bool IsLooping { get; }

    public IReadOnlyList<AnimationCurve> Curves { get; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>Builds a clip from its authored form; a curve without keys is an error.</summary>
    public static AnimationClip FromAsset(AnimationClipAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var curves = new List<AnimationCurve>(asset.Curves.Count);
        foreach (var data in asset.Curves)
        {
            var times = new float[data.Keys.Count];
            var values = new float[data.Keys.Count];
            for (int i = 0; i < data.Keys.Count; i++)
            {
                if (data.Keys[i] is not { Length: 2 } key)
                    throw new FormatException($"Clip '{asset.Name}': a key of {data.Path}:{data.Property} is not a [time, value] pair.");
                times[i] = key[0];
                values[i] = key[1];
            }
            curves.Add(new AnimationCurve(data.Path, data.Property, times, values, data.Constant));
        }
        var events = asset.Events.Select(e => new AnimationEvent(e.Time, e.Function, e.StringParameter, e.IntParameter, e.FloatParameter)).ToList();
        return new AnimationClip(asset.Name, asset.Length, asset.Loop, curves, events);
    }

    /// <summary>Reads a clip from its JSON text.</summary>
    public static AnimationClip FromJson(string json) => FromAsset(AnimationClipAsset.Parse(json));

    public override string ToString() => Name;
}
