using LanternKit.Tests.Support;

namespace LanternKit.Media.Tests;

/// <summary>The media tests' headless runtime, one empty frame in, since the first frame of an engine has no frame time.</summary>
internal sealed class HeadlessRuntime : HeadlessTestRuntime
{
    public HeadlessRuntime() : base("lanternkit-media-engine-") => Runtime.Step(0);
}
