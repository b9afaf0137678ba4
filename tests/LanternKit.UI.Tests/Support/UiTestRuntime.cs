using LanternKit.Tests.Support;

// The engine runtime and the log are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace LanternKit.UI.Tests;

/// <summary>The UI tests' headless runtime, 800×600 unless told otherwise, with every log line captured.</summary>
internal sealed class UiTestRuntime(int width = 800, int height = 600) : HeadlessTestRuntime("lanternkit-ui-", width, height);
