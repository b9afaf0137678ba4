/*
 * Counts seconds from the clock's own construction using Stopwatch, and tells the loop to pace
 * itself.
 */
using System.Diagnostics;

namespace LanternKit.Engine.Core;

/// <summary>Wall-clock time from the high-resolution timer.</summary>
public sealed class RealClock : IClock
{
    private readonly long origin = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(origin).TotalSeconds;

    public bool Paces => true;
}
