using System.Numerics;

namespace LanternKit.Engine.Animation;

/// <summary>Three bound channels read and written as one vector.</summary>
public readonly struct AnimatedVector3(IAnimatedFloat x, IAnimatedFloat y, IAnimatedFloat z)
{
    /// <summary>True when the vector was bound.</summary>
    public bool IsBound => x is not null;

    public Vector3 Value
    {
        get => new(x.Value, y.Value, z.Value);
        set
        {
            x.Value = value.X;
            y.Value = value.Y;
            z.Value = value.Z;
        }
    }
}
