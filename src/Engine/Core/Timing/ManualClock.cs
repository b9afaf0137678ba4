namespace LanternKit.Engine.Core;

/// <summary>A clock that moves only when told to, so tests can step frames with chosen frame times.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public bool Paces => false;

    /// <summary>Moves the clock forward; negative steps are refused because time never runs backwards.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }
}
