/*
 * Drives Lua frame events and routines through a headless engine, so that scripts advance only
 * when a test calls Step. The constructor builds the runtime, then a scene object with a
 * TaskRunner for routines and a LuaLooper that is handed the Lua state. Tests load a script, step
 * a known number of frames and read back the globals it leaves. xUnit creates a new instance for
 * each test, so the folder, runtime and state are not shared.
 */
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;
using LanternKit.Lua.Frames;
using LanternKit.Lua.Tests.Fixtures;

namespace LanternKit.Lua.Tests;

public sealed class FrameTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-lua-frames-").FullName;
    private readonly EngineRuntime runtime;
    private readonly LuaTestState lua = new();

    public FrameTests()
    {
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
        runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock());
        lua.State.Types.Register<FakeRequest>();
        var host = new SceneObject("LuaHost");
        lua.State.RegisterRoutines(host.AddComponent<TaskRunner>());
        lua.State.Start();
        host.AddComponent<LuaLooper>().State = lua.State;
    }

    public void Dispose()
    {
        // The runtime goes first, while the Lua state held by the looper is still alive; the
        // folder goes last because the runtime's paths point into it.
        runtime.Dispose();
        lua.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Step(double seconds, int frames = 1)
    {
        // The seconds count for each frame, not for the whole call: Step(0.1, 3) advances 0.3 s.
        for (int k = 0; k < frames; k++) runtime.Step(seconds);
    }

    [Fact]
    public void Frame_events_reach_their_handlers_and_a_failing_handler_does_not_stop_the_others()
    {
        lua.Run("""
            updates, lates, fixed, total = 0, 0, 0, 0
            FrameEvents.Update:Add(function(dt) error("broken handler") end)
            local counter = { n = 0 }
            function counter:tick(dt) self.n = self.n + 1 total = total + dt updates = self.n end
            FrameEvents.Update:Add(counter.tick, counter)
            FrameEvents.LateUpdate:Add(function() lates = lates + 1 end)
            FrameEvents.FixedUpdate:Add(function() fixed = fixed + 1 end)
            """);
        Step(0.1, frames: 3);
        // The broken handler was added first, yet counter.tick still ran in all three frames.
        Assert.Equal(3, lua.Eval<int>("return updates"));
        Assert.Equal(3, lua.Eval<int>("return lates"));
        // Only a lower bound, because the number of fixed updates need not match the number of
        // frames.
        Assert.True(lua.Eval<int>("return fixed") >= 5);
        // A failing handler stays subscribed, so it logs once in each of the three frames.
        Assert.Equal(3, lua.Errors.Count(e => e.Contains("broken handler")));
    }

    [Fact]
    public void Routines_wait_for_frames_seconds_requests_and_each_other()
    {
        var request = new FakeRequest();
        lua.State.SetGlobal("request", request);
        lua.Run("""
            log = {}
            local function mark(what) log[#log + 1] = what .. "@" .. frame end
            frame = 0
            FrameEvents.Update:Add(function() frame = frame + 1 end)
            local inner = Routine.Start(function()
                Routine.WaitFrames(2)
                mark("inner")
            end)
            Routine.Start(function(a, b)
                mark("begin" .. a .. b)
                Routine.WaitFor(inner)
                mark("joined")
                Routine.WaitSeconds(0.5)
                mark("seconds")
                Routine.WaitFor(request)
                mark("request")
                Routine.WaitUntil(function() return frame >= 12 end)
                mark("until")
            end, 1, 2)
            """);
        Step(0.1, frames: 9);
        // Start runs a body at once up to its first wait, hence begin at frame 0 with the
        // arguments 1 and 2 joined as 12. At frame 2 inner ends and the routine waiting for it
        // resumes in the same frame. Then 0.5 s at 0.1 s a frame leads to frame 7, and frames 8
        // and 9 pass with the request still open.
        Assert.Equal("begin12@0,inner@2,joined@2,seconds@7", lua.Eval<string>("return table.concat(log, ',')"));
        request.IsDone = true;
        Step(0.1, frames: 5);
        // The finished request is noticed in the next frame, 10, and the condition first holds at
        // frame 12; stepping ends at 14.
        Assert.Equal("begin12@0,inner@2,joined@2,seconds@7,request@10,until@12", lua.Eval<string>("return table.concat(log, ',')"));
    }

    [Fact]
    public void A_stopped_routine_does_not_resume_and_a_failing_one_is_logged()
    {
        lua.Run("""
            resumed, after = false, false
            r = Routine.Start(function() Routine.WaitSeconds(1) resumed = true end)
            Routine.Start(function() Routine.WaitFrames(1) error("routine broke") end)
            Routine.Start(function() Routine.WaitFrames(3) after = true end)
            Routine.Stop(r)
            """);
        // Four frames of 0.5 s make 2 s, long enough for the 1 s wait to have ended if the stop
        // had not worked.
        Step(0.5, frames: 4);
        Assert.False(lua.Eval<bool>("return resumed"));
        // A stopped routine counts as done, and after shows that the failing routine did not hold
        // up the third one.
        Assert.True(lua.Eval<bool>("return after and Routine.IsDone(r)"));
        Assert.Contains(lua.Errors, e => e.Contains("routine broke") && e.Contains("stack traceback:"));
        Assert.Contains("inside Routine.Start", lua.Eval<string>("local ok, err = pcall(Routine.WaitFrames, 1) return err"));
    }
}
