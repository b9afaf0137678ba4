namespace LanternKit.Host.Widgets;

/// <summary>One authored animator state event: a global Lua function and its argument, fired at a normalised time of a state on a layer.</summary>
[Serializable]
public sealed class MsgEvent
{
    public string? msgFunction;
    public string? msgParams;
    public AnimatorEventType type = AnimatorEventType.Msg;
    public string name = "";

    /// <summary>Layer the event belongs to; -1 for every layer.</summary>
    public int layer = -1;

    public float normalizedTime;

    /// <summary>True when <paramref name="other"/> is an event with the same layer, kind, name, time, function and argument.</summary>
    public bool IsEquals(object? other) =>
        other is MsgEvent e
        && e.layer == layer
        && e.type == type
        && e.name == name
        && MathF.Abs(e.normalizedTime - normalizedTime) <= float.Epsilon
        && string.Equals(e.msgFunction, msgFunction, StringComparison.Ordinal)
        && string.Equals(e.msgParams, msgParams, StringComparison.Ordinal);
}
