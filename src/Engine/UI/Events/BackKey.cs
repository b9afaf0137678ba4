using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// The phone's back key (Escape on the desktop) as the scripts read it: each screen decides what back means, and
/// one press is taken by one screen only, so a screen that closes on it does not pass it on to the one it uncovers.
/// </summary>
public static class BackKey
{
    private static EngineRuntime? takenIn;
    private static int takenFrame = -1;

    /// <summary>True for the first caller in the frame in which the back key went down; false for every other call.</summary>
    public static bool WasPressed()
    {
        if (!EngineRuntime.IsRunning)
        {
            return false;
        }
        var runtime = EngineRuntime.Current;
        var frame = runtime.Time.FrameCount;
        if (!runtime.Input.WasKeyPressed(Key.Escape) || (takenIn == runtime && takenFrame == frame))
        {
            return false;
        }
        (takenIn, takenFrame) = (runtime, frame);
        return true;
    }
}
