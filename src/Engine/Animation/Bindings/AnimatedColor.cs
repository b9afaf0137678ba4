using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>Four bound channels read and written as one colour.</summary>
public readonly struct AnimatedColor(IAnimatedFloat r, IAnimatedFloat g, IAnimatedFloat b, IAnimatedFloat a)
{
    /// <summary>True when the colour was bound.</summary>
    public bool IsBound => r is not null;

    public Color Value
    {
        get => new(r.Value, g.Value, b.Value, a.Value);
        set
        {
            r.Value = value.R;
            g.Value = value.G;
            b.Value = value.B;
            a.Value = value.A;
        }
    }

    /// <summary>The alpha channel alone.</summary>
    public float Alpha
    {
        get => a.Value;
        set => a.Value = value;
    }
}
