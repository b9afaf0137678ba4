/*
 * Checks that AnimatorEventHandler fires the events registered for an animator state as its
 * normalised time passes them, and that AnimatorEventDatas stores them by state hash. The
 * constructor builds one fighter whose Fire callback collects each event's msgParams in the list
 * fired. Frame places a state at a chosen time and runs one engine frame, after which the tests
 * compare that list. Normalised time counts passes of the clip, so 2.5 is the middle of the third
 * pass.
 */
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Widgets;

namespace LanternKit.Host.Tests.Widgets;

public sealed class AnimatorEventHandlerTests : IDisposable
{
    /// <summary>
    /// The clip names are keys into the dictionary in Fighter: "once" doesn't loop and "loop" does,
    /// which decides how often an event can fire.
    /// </summary>
    private const string Controller = """
        { "name": "fighter", "layers": [
            { "name": "Base Layer", "states": [ { "name": "Attack", "clip": "once" }, { "name": "Run", "clip": "loop" } ] },
            { "name": "Upper", "states": [ { "name": "Wave", "clip": "loop" } ] } ] }
        """;

    /// <summary>
    /// The hash covers the layer name and the state name joined by a dot, and is the key under
    /// which events are stored.
    /// </summary>
    private static readonly int Attack = Animator.StringToHash("Base Layer.Attack");
    private static readonly int Run = Animator.StringToHash("Base Layer.Run");
    private static readonly int Wave = Animator.StringToHash("Upper.Wave");

    private readonly HostTestRuntime host = new();
    private readonly Animator animator;
    private readonly AnimatorEventHandler handler;
    private readonly List<string> fired = [];

    public AnimatorEventHandlerTests()
    {
        (animator, handler) = Fighter();
        handler.Fire = e => fired.Add(e.msgParams!);
        // The first frame of an engine has no frame time, so the handler skips it.
        host.Step(0.02);
    }

    /// <summary>
    /// Speed 0 stops the animator from advancing by itself, so time moves just where a test calls
    /// Play. Fire is left unset here, which the Lua test relies on.
    /// </summary>
    private static (Animator, AnimatorEventHandler) Fighter()
    {
        var clips = new Dictionary<string, AnimationClip>
        {
            ["once"] = new("once", 1, false, []),
            ["loop"] = new("loop", 1, true, []),
        };
        var obj = new SceneObject("fighter");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(Controller, n => clips[n]);
        animator.Speed = 0;
        var handler = obj.AddComponent<AnimatorEventHandler>();
        handler.animatorEventData = new AnimatorEventDatas();
        return (animator, handler);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Layer -1 means any layer; another number limits the event to that layer.
    /// </summary>
    private void Add(int state, float time, string tag, int layer = -1) =>
        handler.animatorEventData!.AddEvent(state, new MsgEvent { msgFunction = "OnHit", msgParams = tag, normalizedTime = time, layer = layer });

    /// <summary>One frame in which the layer shows <paramref name="state"/> at normalised time <paramref name="time"/>.</summary>
    private void Frame(string state, float time, int layer = 0)
    {
        animator.Play(state, layer, time);
        host.Step(0.02);
    }

    [Fact]
    public void Without_a_listener_events_call_the_named_global_lua_function_with_their_argument()
    {
        host.WriteScripts(("Main.lua", """
            function Main() end
            Fx = {}
            function Fx.OnHit(arg) hits = (hits or "") .. arg .. ";" end
            """));
        var lua = App.LuaMgr;
        lua.InitLua();
        lua.InitStart();
        try
        {
            // A separate fighter is needed because the shared one has Fire set, and a listener
            // takes the place of the Lua call.
            var (ownAnimator, ownHandler) = Fighter();
            ownHandler.animatorEventData!.AddEvent(Attack, new MsgEvent { msgFunction = "Fx.OnHit", msgParams = "spark", normalizedTime = 0.5f, layer = -1 });
            ownHandler.animatorEventData.AddEvent(Attack, new MsgEvent { msgFunction = "", msgParams = "unnamed", normalizedTime = 0.6f, layer = -1 });
            host.Step(0.02);
            // The jump to 0.9 passes both events, but the one with an empty function name calls
            // nothing, so just "spark;" is recorded.
            ownAnimator.Play("Attack", 0, 0.9f);
            host.Step(0.02);
            Assert.Equal("spark;", lua.DoString<string>("return hits"));
        }
        finally
        {
            lua.Close();
        }
    }

    [Fact]
    public void A_non_looping_state_fires_each_event_once_even_across_a_jump()
    {
        Add(Attack, 0f, "start");
        Add(Attack, 0.5f, "hit");
        // "start" fires at 0.1 and "hit" on the jump from 0.4 to 0.9. Going past 1 brings no
        // second pass, because the clip doesn't loop.
        foreach (var t in new[] { 0.1f, 0.4f, 0.9f, 1f, 1.3f })
            Frame("Attack", t);
        Assert.Equal(["start", "hit"], fired);
    }

    /// <summary>
    /// From 1.8 to 3.2 the mark at 0.5 is crossed once, at 2.5. From 0.8 to 2.6 it is crossed
    /// twice, at 1.5 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(1.8f, 3.2f, 1)]
    [InlineData(0.8f, 2.6f, 2)]
    public void A_looping_state_fires_once_per_pass_crossed(float from, float to, int expected)
    {
        Add(Run, 0.5f, "step");
        Frame("Run", from);
        // Entering the state may already fire events, and those don't belong to the span being
        // counted.
        fired.Clear();
        Frame("Run", to);
        Assert.Equal(expected, fired.Count);
    }

    [Fact]
    public void Re_entering_a_state_fires_its_early_events_again()
    {
        Add(Attack, 0f, "start");
        Add(Attack, 0.5f, "hit");
        Frame("Attack", 0.3f);
        Frame("Attack", 0.9f);
        // Time falling from 0.9 to 0.1 in a non-looping state counts as a new entry, so "start"
        // fires again and "hit" follows at 0.6.
        Frame("Attack", 0.1f);
        Frame("Attack", 0.6f);
        Assert.Equal(["start", "hit", "start", "hit"], fired);
    }

    [Fact]
    public void Events_fire_only_on_their_layer_or_on_every_layer()
    {
        Add(Run, 0.2f, "layer2", layer: 2);
        Add(Run, 0.3f, "any");
        Add(Wave, 0.3f, "upper", layer: 1);
        Add(Wave, 0.4f, "upper-any");
        // Play alone runs no frame, so both layers are evaluated together in the Frame call below.
        // The base layer's events come first, then the upper layer's.
        animator.Play("Wave", 1, 0.5f);
        Frame("Run", 0.5f);
        Assert.Equal(["any", "upper", "upper-any"], fired);
    }

    [Fact]
    public void Finishing_the_old_state_on_a_switch_fires_its_last_events_when_asked()
    {
        handler.IsUpdateEventInStateEndFrame = true;
        // The last frame seen in Attack is at 0.9, so this event would be skipped by the switch to
        // Run unless the old state is played out to its end.
        Add(Attack, 0.91f, "tail");
        Frame("Attack", 0.9f);
        Frame("Run", 0f);
        Assert.Equal(["tail"], fired);
    }

    [Fact]
    public void Removing_same_events_keeps_one_of_three_and_logs_the_rest()
    {
        for (int i = 0; i < 3; i++)
            Add(Attack, 0.5f, "dup");
        Add(Attack, 0.5f, "other");
        var data = handler.animatorEventData!;
        Assert.True(data.RemoveSameEvents());
        Assert.Equal(["dup", "other"], data.GetEventList(Attack)!.Select(e => e.msgParams));
        // Three equal events leave one and log the two removed; "other" differs in its argument
        // and stays.
        Assert.Equal(2, host.Messages.Count(m => m.StartsWith("removesameevents: key=" + Attack + " type=Msg name= time=0.5 layer=-1", StringComparison.Ordinal)));
        Assert.False(data.RemoveSameEvents());
    }

    [Fact]
    public void Event_tables_add_find_and_remove_by_state()
    {
        var data = new AnimatorEventDatas();
        var e = new MsgEvent { layer = 1 };
        Assert.Null(data.GetEventList(Attack, 0));
        data.AddEvent(Attack, e);
        data.AddEvent(Attack, new MsgEvent { layer = 0 });
        Assert.Single(data.GetEventList(Attack, 1)!);
        // An event with equal content is not enough: removal needs the very instance that was
        // added.
        Assert.False(data.RemoveEvent(Attack, new MsgEvent { layer = 1 }));
        Assert.True(data.RemoveEvent(Attack, e));
        // The event on layer 0 is still stored at this point, so Remove drops the whole state with
        // whatever it holds.
        data.Remove(Attack);
        Assert.False(data.HasEventStateHash(Attack));
    }
}
