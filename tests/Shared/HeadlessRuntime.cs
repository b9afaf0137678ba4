namespace LanternKit.Tests.Support;

/// <summary>A headless test runtime one empty frame in, since the first frame of an engine has no frame time.</summary>
internal sealed class HeadlessRuntime : HeadlessTestRuntime
{
    public HeadlessRuntime() : base("lanternkit-headless-") => Runtime.Step(0);
}
