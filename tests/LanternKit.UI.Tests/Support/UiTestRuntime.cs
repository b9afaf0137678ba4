using LanternKit.Tests.Support;
using LanternKit.Host.Boot;

// The engine runtime and the log are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace LanternKit.UI.Tests;

/// <summary>The UI tests' headless runtime, 800×600 unless told otherwise, with the host's components and every log line captured.</summary>
internal sealed class UiTestRuntime : HeadlessTestRuntime
{
    public UiTestRuntime(int width = 800, int height = 600)
        : base("lanternkit-ui-", width, height) => HostComponents.Register(Runtime);
}
