/*
 * Restarts the game through App.Instance.ReStart and checks that the old Lua state leaves nothing
 * behind. The Main script registers a frame callback, a bus handler and a click handler at each
 * start, so a survivor would show up as an extra call or message. The other tests check that a
 * restart sends no crash report, that a repeated error is reported once, and that calling a
 * released Lua function is logged once. The constructor writes the script before any test adds
 * GameStart, which boots the game.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Tests.Services;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Events;
using LanternKit.Host.Widgets;

namespace LanternKit.Host.Tests.Boot;

/// <summary>A restart in folder mode, through the program's own boot: Lua starts again, and nothing of the old state is called.</summary>
public sealed class RestartTests : IDisposable
{
    // Each state counts its own frames and registers a per-frame callback, a bus handler and a click handler; all
    // three print which start of the game they belong to.
    private const string Main = """
        function Main()
            print("main started")
            local start = os.time() .. "-" .. tostring({})
            App.GameMgr:AddUpdateEvent(function() ticks = (ticks or 0) + 1 end)
            GlobalEvent.AddLuaEvent("ping", function(args) print("pong from " .. start) end)
            function hookClick(target)
                local handler = function(go, e) print("click for " .. start) end
                -- Added to what is there: a handler of an earlier start that survived would be called too.
                if target.onPointerClick then target.onPointerClick = target.onPointerClick + handler else target.onPointerClick = handler end
            end
        end
        """;

    private readonly ReporterBed bed = new();
    /// <summary>
    /// Belongs to the scene and not to Lua, so the same listener lives through the restarts and
    /// could still carry a handler of an earlier start.
    /// </summary>
    private readonly EventTriggerListener listener;

    public RestartTests()
    {
        AppConst.bundleMode = false;
        bed.Test.WriteScripts(("Main.lua", Main));
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(540, 960));
        listener = EventTriggerListener.Get(UiFactory.CreateImage("Target", canvas, Color.White, size: new Vector2(200, 200)));
    }

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Two_restarts_start_lua_again_each_time_and_only_the_new_states_callbacks_are_called()
    {
        new SceneObject("GameStart").AddComponent<GameStart>();
        bed.Test.Step(0.02, 3);
        App.LuaMgr.CallFunction("hookClick", listener);
        for (var restart = 1; restart <= 2; restart++)
        {
            App.Instance.ReStart();
            bed.Test.Step(0.02, 3);
            // The first boot printed the line once, so after restart 1 there are 2 and after
            // restart 2 there are 3.
            Assert.Equal(restart + 1, bed.Test.Messages.Count(m => m == "main started"));
            App.LuaMgr.CallFunction("hookClick", listener);
        }
        // Drops the messages of the earlier starts, so the counts below see only what is logged
        // from here on.
        bed.Test.Log.Clear();

        var ticksBefore = App.LuaMgr.DoString<double>("return ticks");
        bed.Test.Step(0.02, 5);
        // Five frames must add exactly 5: a callback registered twice in this state would give 10,
        // one that was lost 0.
        var ticks = App.LuaMgr.DoString<double>("return ticks") - ticksBefore;
        GlobalEvent.dispatch("ping", null);
        Click();

        Assert.True(App.LuaMgr.CanUseLua());
        Assert.Equal(5.0, ticks);
        Assert.Single(bed.Test.Messages, m => m.StartsWith("pong from ", StringComparison.Ordinal));
        Assert.Single(bed.Test.Messages, m => m.StartsWith("click for ", StringComparison.Ordinal));
        Assert.DoesNotContain(bed.Test.Messages, m => m.Contains("released Lua function", StringComparison.Ordinal));
        // Host code may add to UpdateAction as well, so only the delegates that come from a Lua
        // function are counted; one per earlier start would make three.
        Assert.Single(App.GameMgr.UpdateAction!.GetInvocationList(), d => LanternKit.Lua.LuaFunction.SourceOf(d) is not null);
    }

    [Fact]
    public void A_restart_sends_no_crash_report_and_no_report_storm()
    {
        new SceneObject("GameStart").AddComponent<GameStart>();
        bed.Test.Step(0.02, 3);
        App.Instance.ReStart();
        bed.Test.Step(0.02, 3);
        // An error every frame after the restart: one report, not one a frame.
        App.LuaMgr.DoString<object>("App.GameMgr:AddUpdateEvent(function() Util.LogError('fails every frame') end)");
        // The error is logged in each of the 60 frames, yet the collector may hold one report of
        // it.
        bed.Test.Step(0.02, 60);
        bed.Test.StepIdle();

        var logs = bed.Collector!.Store.Reports.Select(r => (string)r["log"]!).ToList();
        // The marker says that the process was interrupted; a planned restart must not be taken
        // for that.
        Assert.DoesNotContain(logs, l => l.Contains("[进程中断]", StringComparison.Ordinal));
        Assert.Single(logs, l => l.Contains("fails every frame", StringComparison.Ordinal));
    }

    [Fact]
    public void A_released_function_that_host_code_still_calls_is_reported_once()
    {
        new SceneObject("GameStart").AddComponent<GameStart>();
        bed.Test.Step(0.02, 3);
        // The delegate is held by C# code, so it can still be called after Reset has released the
        // Lua function behind it. Such a call must not throw, and five of them give one message.
        var kept = App.LuaMgr.DoString<Action>("return function() end")!;

        App.LuaMgr.Reset();
        for (var i = 0; i < 5; i++)
            kept();

        Assert.Single(bed.Test.Messages, m => m.Contains("call of a released Lua function", StringComparison.Ordinal));
    }

    // Down and up in the middle of the target, through the input path.
    private void Click()
    {
        // Half the width and height is the same point whether y is counted from the top or the
        // bottom.
        var middle = new Vector2(bed.Test.Runtime.Screen.Width / 2f, bed.Test.Runtime.Screen.Height / 2f);
        // The pointer first arrives unpressed, so the press that follows begins on the target.
        bed.Test.Backend.QueuePointer(middle, false);
        bed.Test.Backend.QueuePointer(middle, true);
        bed.Test.Backend.QueuePointer(middle, false);
        bed.Test.Step(0.02, 4);
    }
}
