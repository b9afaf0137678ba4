namespace LanternKit.Engine.Core;

/// <summary>A monotonic source of seconds that the frame loop reads once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never goes backwards.</summary>
    double Seconds { get; }

    /// <summary>Whether the loop should sleep to hold its target frame rate (false for clocks that tests step).</summary>
    bool Paces { get; }
}
