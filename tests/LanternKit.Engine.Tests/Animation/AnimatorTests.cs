/*
 * Drives an Animator through a small two-layer controller and checks states, transitions, clip
 * events and the values written to scene objects. The constructor parses the clips, Make builds a
 * window with a child panel and attaches the controller, and each test then advances time by hand
 * with engine.Step. Step takes a length in seconds and an optional repeat count, so the expected
 * values follow from the clip lengths and keys. FakeGraphic gives the "color.a" curve something to
 * animate, and EventProbe records the events it receives.
 */
using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Tests.Support;

namespace LanternKit.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Open leaves for Idle when its clip has played once. Idle leaves at once for Close on the
    /// trigger, or fades to Fast over half a second when Blend is above 0.5. The Fx layer names no
    /// default state, so it starts in its only one, Glow.
    /// </summary>
    private const string ControllerJson = """
        {
          "name": "Window",
          "parameters": [ { "name": "Close", "type": "Trigger" }, { "name": "Blend", "type": "Float" } ],
          "layers": [
            {
              "name": "Base Layer",
              "defaultState": "Open",
              "states": [
                { "name": "Open", "clip": "open", "transitions": [ { "to": "Idle", "hasExitTime": true, "exitTime": 1 } ] },
                { "name": "Idle", "clip": "idle", "transitions": [
                    { "to": "Close", "conditions": [ { "parameter": "Close", "mode": "If" } ] },
                    { "to": "Fast", "duration": 0.5, "conditions": [ { "parameter": "Blend", "mode": "Greater", "threshold": 0.5 } ] } ] },
                { "name": "Close", "clip": "close" },
                { "name": "Fast", "clip": "fast" }
              ]
            },
            { "name": "Fx", "states": [ { "name": "Glow", "clip": "glow" } ] }
          ]
        }
        """;

    private readonly HeadlessRuntime engine = new();
    /// <summary>
    /// Serves as the clip lookup for the controller; a name that was not added yields null.
    /// </summary>
    private readonly Dictionary<string, AnimationClip> clips = [];

    public AnimatorTests()
    {
        Add("open", """{ "name": "open", "length": 1, "curves": [ { "property": "localScale.x", "keys": [[0, 0], [1, 1]] } ] }""");
        Add("idle", """{ "name": "idle", "length": 1, "loop": true, "events": [ { "time": 0.5, "function": "Ping", "intParameter": 7 } ] }""");
        Add("close", """{ "name": "close", "length": 0.5, "curves": [ { "path": "panel", "property": "color.a", "keys": [[0, 1], [0.5, 0]] } ] }""");
        Add("fast", """{ "name": "fast", "length": 1, "loop": true, "curves": [ { "property": "localPosition.y", "keys": [[0, 10], [1, 10]] } ] }""");
        Add("glow", """{ "name": "glow", "length": 2, "loop": true, "curves": [ { "property": "localPosition.x", "constant": true, "keys": [[0, 1], [1, 2]] } ] }""");
    }

    public void Dispose() => engine.Dispose();

    private void Add(string name, string json) => clips[name] = AnimationClip.FromJson(json);

    /// <summary>
    /// The panel and its graphic are in place before the controller is assigned, so the "panel"
    /// path and its "color.a" channel can be found whenever the animator looks them up.
    /// </summary>
    private (Animator Animator, SceneObject Root) Make()
    {
        var root = new SceneObject("window");
        var panel = new SceneObject("panel");
        panel.SetParent(root);
        panel.AddComponent<FakeGraphic>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(ControllerJson, name => clips.GetValueOrDefault(name));
        return (animator, root);
    }

    [Fact]
    public void States_carry_full_path_hashes_and_play_from_a_normalized_time()
    {
        var (animator, root) = Make();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // The hash covers the layer and state names joined by a dot, while IsName also accepts the
        // short state name.
        Assert.Equal(Animator.StringToHash("Base Layer.Open"), info.FullPathHash);
        Assert.True(info.IsName("Open"));
        Assert.Equal((1f, false), (info.Length, info.Loop));
        Assert.Equal(2, animator.LayerCount);

        // Starting at 0.25 and adding 0.25 s of a one second clip gives 0.5, and the linear scale
        // curve from 0 to 1 has the same value there.
        animator.Play("Open", 0, 0.25f);
        engine.Step(0.25);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.5f, root.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Exit_time_and_a_trigger_move_through_states_and_the_trigger_is_used_up()
    {
        var (animator, root) = Make();
        // Four quarter-second steps reach the exit time of 1. Idle has no scale curve, so the last
        // value written by Open remains.
        engine.Step(0.25, 4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(1f, root.Transform.LocalScale.X);

        animator.SetTrigger("Close");
        // Taking the transition uses up the trigger and leaves Close at its start. The next 0.25 s
        // is therefore half of the 0.5 s clip, and the alpha is halfway from 1 to 0.
        engine.Step(0.25);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Close"));
        Assert.False(animator.GetBool("Close"));
        engine.Step(0.25);
        Assert.Equal(0.5f, root.Find("panel")!.GetComponent<FakeGraphic>()!.Alpha, 3);
    }

    [Fact]
    public void A_transition_with_duration_blends_and_reports_the_next_state()
    {
        var (animator, root) = Make();
        animator.Play("Idle", 0, 0);
        animator.SetFloat("Blend", 1);
        // This step only starts the fade. The following 0.25 s is half of its 0.5 s duration, so Y
        // is midway between the resting 0 and Fast's 10, and another 0.25 s ends it.
        engine.Step(0.1);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Fast"));
        engine.Step(0.25);
        Assert.Equal(5f, root.Transform.LocalPosition.Y, 2);
        engine.Step(0.25);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Fast"));
        // With no transition running there is no next state, which is reported as a default value
        // and not as an error.
        Assert.Equal(default, animator.GetNextAnimatorStateInfo(0));
    }

    [Fact]
    public void Clip_events_reach_receivers_once_per_pass_crossed()
    {
        var (animator, root) = Make();
        var receiver = root.AddComponent<EventProbe>();
        animator.Play("Idle", 0, 0);
        // Two steps land exactly on the event at 0.5 s, and an event at the end of a step counts
        // as crossed.
        engine.Step(0.25, 2);
        Assert.Equal(["Ping:7"], receiver.Calls);
        // At speed 8 one step covers 2 s, from 0.5 to 2.5. The event is crossed again at 1.5 and
        // 2.5 but not repeated at the starting point, giving three calls in total.
        animator.Speed = 8;
        engine.Step(0.25);
        Assert.Equal(3, receiver.Calls.Count);
    }

    [Fact]
    public void Layers_play_side_by_side_and_held_keys_do_not_interpolate()
    {
        var (animator, root) = Make();
        // At 0.75 s a constant curve still holds its first key, 1, where interpolation would give
        // 1.75. The value jumps to 2 at the key at 1 s, which is half of the two second clip.
        engine.Step(0.25, 3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Glow"));
        Assert.Equal(1f, root.Transform.LocalPosition.X);
        engine.Step(0.25);
        Assert.Equal(2f, root.Transform.LocalPosition.X);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime, 3);
    }

    /// <summary>
    /// No time passes between the calls, so the reset has to come from switching the object off and
    /// on.
    /// </summary>
    [Fact]
    public void Reactivation_returns_to_the_default_state()
    {
        var (animator, root) = Make();
        animator.Play("Close");
        root.SetActive(false);
        root.SetActive(true);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Open"));
    }

    [Fact]
    public void A_controller_naming_a_missing_clip_is_refused_with_the_name()
    {
        // The lookup finds nothing, so parsing itself must fail, long before a state would play
        // the clip.
        var error = Assert.Throws<FormatException>(() => AnimatorController.FromJson(ControllerJson, _ => null));
        Assert.Contains("open", error.Message);
    }

    /// <summary>Stands in for a UI graphic: registers "color.a" the way the UI module will.</summary>
    private sealed class FakeGraphic : Component
    {
        /// <summary>
        /// A single provider serves every FakeGraphic, so each Awake registers the same object.
        /// </summary>
        private static readonly Provider Channels = new();

        // The channels join the runtime this component lives in (registering twice is a no-op).
        protected internal override void Awake() => EngineRuntime.Current.State.AnimationChannels.Register(Channels);

        public float Alpha = 1;

        private sealed class Provider : IPropertyBindingProvider
        {
            /// <summary>
            /// Null means this provider does not handle the property, or that the target has no
            /// FakeGraphic.
            /// </summary>
            public IAnimatedFloat? Bind(SceneObject target, string property) =>
                property == "color.a" && target.GetComponent<FakeGraphic>() is { } graphic ? new Channel(graphic) : null;
        }

        /// <summary>
        /// Reads and writes go straight through to the graphic's Alpha, so a test sees the animated
        /// value on the component itself.
        /// </summary>
        private sealed class Channel(FakeGraphic graphic) : IAnimatedFloat
        {
            public float Value
            {
                get => graphic.Alpha;
                set => graphic.Alpha = value;
            }
        }
    }

    /// <summary>
    /// Writes each event as name and integer, such as "Ping:7", in the order received.
    /// </summary>
    private sealed class EventProbe : Component, IAnimationEventReceiver
    {
        public List<string> Calls { get; } = [];

        public void OnAnimationEvent(AnimationEvent animationEvent) => Calls.Add($"{animationEvent.FunctionName}:{animationEvent.IntParameter}");
    }
}
