/*
 * Checks singleton lifetimes and per-frame update callbacks. Most tests open a HostTestRuntime
 * first, act on components, and call Step to run frames before reading results. One test drives
 * the same update list from Lua, so callbacks registered by scripts go through GameManager as
 * well. The threading test needs no runtime; it coordinates its readers through static events held
 * by the nested Counted class.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Base;
using LanternKit.Host.Boot;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Tests.Boot;

public class SingletonTests
{
    [Fact]
    public void A_second_component_of_a_self_registering_singleton_destroys_itself_and_the_first_stays()
    {
        using var test = new HostTestRuntime();
        var first = new SceneObject("first").AddComponent<Registry>();
        var duplicate = new SceneObject("second").AddComponent<Registry>();
        // The duplicate is judged after one frame, and InitCount must still be 1 by then, so that
        // frame may not initialise the survivor again.
        test.Step();

        Assert.Same(first, Registry.instance);
        Assert.True(duplicate.SceneObject.IsDestroyed);
        Assert.Equal(1, first.InitCount);
        Assert.True(first.SceneObject.SurvivesSceneLoad);
    }

    [Fact]
    public void A_scene_singleton_is_found_or_made_under_its_full_name_and_replaced_once_destroyed()
    {
        using var test = new HostTestRuntime();
        var made = GameManager.Instance;
        Assert.Equal("GameLogic.GameManager", made.SceneObject.Name);
        Assert.Same(made, GameManager.Instance);

        // Destroys at once, without a Step, so the next read of Instance already meets a dead
        // object and has to make another.
        SceneObject.DestroyImmediate(made.SceneObject);
        var replacement = GameManager.Instance;
        Assert.NotSame(made, replacement);
        Assert.Equal("App", App.Instance.SceneObject.Name);
    }

    [Fact]
    public void Update_events_registered_twice_run_twice_and_removal_takes_one_registration()
    {
        using var test = new HostTestRuntime();
        var calls = 0;
        Action tick = () => calls++;
        var manager = GameManager.Instance;
        manager.AddUpdateEvent(tick);
        manager.AddUpdateEvent(tick);
        // A null registration must neither throw nor count: the step below yields 2 calls, both
        // from tick.
        manager.AddUpdateEvent(null);
        test.Step();
        Assert.Equal(2, calls);

        manager.RemoveUpdateEvent(tick);
        // This lambda was never registered, so removing it must leave the list alone. One tick
        // remains, which takes the count from 2 to 3.
        manager.RemoveUpdateEvent(() => { });
        test.Step();
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_failing_Lua_update_event_is_logged_with_its_Lua_position_and_the_others_still_run_every_frame()
    {
        using var test = new HostTestRuntime();
        using var lua = new LanternKit.Lua.LuaState();
        LuaBindings.RegisterWith(lua.Types);
        lua.Start();
        lua.SetGlobal("manager", GameManager.Instance);
        // The error call stands on the third line of this chunk, which is where the ":3:" in the
        // expected message comes from. Moving lines here changes that number.
        Assert.True(lua.DoString("""
            ticks = 0
            manager:AddUpdateEvent(function()
                error("broken update")
            end)
            manager:AddUpdateEvent(function() ticks = ticks + 1 end)
            """));

        test.Step(frames: 3);

        Assert.Equal(3, lua.DoString<int>("return ticks"));
        var failure = test.Lines.First(l => l.Type == LogType.Exception);
        Assert.Contains(":3: broken update", failure.Message);
        Assert.StartsWith("stack traceback:", failure.StackTrace);
    }

    [Fact]
    public void A_plain_singleton_is_made_once_under_concurrent_first_access()
    {
        var instances = new Counted[16];
        var readers = Enumerable.Range(0, instances.Length).Select(i => new Thread(() => instances[i] = Counted.Instance)).ToArray();
        // The first reader is held inside the constructor until every other reader is blocked too, either on the
        // singleton's lock or, were there none, in a constructor of its own.
        readers[0].Start();
        Counted.Entered.Wait();
        foreach (var reader in readers.Skip(1))
            reader.Start();
        SpinWait.SpinUntil(() => readers.Skip(1).All(r => r.ThreadState.HasFlag(ThreadState.WaitSleepJoin)));
        Counted.Release.Set();
        foreach (var reader in readers)
            reader.Join();

        Assert.All(instances, i => Assert.Same(instances[0], i));
        Assert.Equal(1, Counted.Made);
    }

    private sealed class Registry : SingletonMono<Registry>
    {
        public int InitCount { get; private set; }

        protected override void OnSingletonInit() => InitCount++;
    }

    private sealed class Counted : LanternKit.Host.Base.Singleton<Counted>
    {
        /// <summary>
        /// Neither event is reset, so the handshake works once per process; another test using
        /// Counted would find the gate already open.
        /// </summary>
        public static readonly ManualResetEventSlim Entered = new();
        public static readonly ManualResetEventSlim Release = new();
        public static int Made;

        public Counted()
        {
            // Interlocked, because without a working lock several constructors would run in
            // parallel and a plain increment could lose some.
            Interlocked.Increment(ref Made);
            Entered.Set();
            Release.Wait();
        }
    }
}
