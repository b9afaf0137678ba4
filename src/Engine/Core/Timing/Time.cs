/*
 * Forwards each static property to the FrameTime of EngineRuntime.Current, looked up anew on every
 * access, so it holds no state of its own.
 */
namespace LanternKit.Engine.Core;

/// <summary>The running engine's frame time, for code that has no runtime at hand.</summary>
public static class Time
{
    private static FrameTime Now => EngineRuntime.Current.Time;

    public static float DeltaTime => Now.DeltaTime;

    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;

    public static float TimeSinceStart => Now.TimeSinceStart;

    public static float UnscaledTime => Now.UnscaledTime;

    public static float RealtimeSinceStartup => Now.RealtimeSinceStartup;

    public static int FrameCount => Now.FrameCount;

    public static float FixedDeltaTime => Now.FixedDeltaTime;

    public static float TimeScale
    {
        get => Now.TimeScale;
        // The FrameTime setter throws for a negative scale; a new value affects frame deltas from
        // the next BeginFrame.
        set => Now.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => Now.TargetFrameRate;
        set => Now.TargetFrameRate = value;
    }
}
