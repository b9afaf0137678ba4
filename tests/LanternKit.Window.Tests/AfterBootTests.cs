/*
 * Checks when work handed to AfterBoot.Run happens: not during the call but in the next frame,
 * after the Start of a component that already existed, and in the order the callbacks were given.
 */
using LanternKit.App;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;

namespace LanternKit.Window.Tests;

public class AfterBootTests
{
    [Fact]
    public void Its_work_runs_once_in_the_first_frame_after_the_components_made_before_it_started()
    {
        var folder = Directory.CreateTempSubdirectory("lanternkit-after-boot-").FullName;
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
        using (var runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock()))
        {
            var order = new List<string>();
            new SceneObject("Boot").AddComponent<Recorder>().Order = order;
            AfterBoot.Run(() => order.Add("first"), () => order.Add("second"));
            // Nothing may run before a frame does: neither the recorder's Start nor the two
            // callbacks.
            Assert.Empty(order);

            runtime.Step(0.02);
            Assert.Equal(["boot", "first", "second"], order);
            // A second frame must leave the list at three entries; callbacks kept after running
            // would add "first" and "second" again.
            runtime.Step(0.02);
            Assert.Equal(["boot", "first", "second"], order);
        }
        Directory.Delete(folder, recursive: true);
    }

    private sealed class Recorder : Component
    {
        public List<string> Order { get; set; } = [];

        protected override void Start() => Order.Add("boot");
    }
}
