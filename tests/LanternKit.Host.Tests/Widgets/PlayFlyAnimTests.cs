/*
 * Checks PlayFlyAnim, which builds one tween sequence from an array of ChangeTween steps, plays it
 * forwards with PlayAnim and backwards with PlayHideAnim. Tests describe steps with the Step
 * helper, attach them through Window, and sample values after fixed frame times. Plain objects are
 * moved through their Transform; objects with a FakeRect expose named float channels that the
 * animation drives instead. FakeRect registers those channels with the running engine, so it must
 * be added before the sequence is built.
 */
using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Widgets;

namespace LanternKit.Host.Tests.Widgets;

public sealed class PlayFlyAnimTests : IDisposable
{
    private readonly HostTestRuntime host = new();

    public PlayFlyAnimTests()
    {
        _ = new SceneObject("App");
        host.Step(0.02);
    }

    public void Dispose() => host.Dispose();

    private static PlayFlyAnim Window(params ChangeTween[] steps)
    {
        var anim = new SceneObject("window").AddComponent<PlayFlyAnim>();
        anim.tweenSequeue = steps;
        return anim;
    }

    /// <summary>
    /// The vectors are the start and the target value, not an offset. Append is the default, so
    /// steps run one after another unless a test says otherwise.
    /// </summary>
    private static ChangeTween Step(ChangeType type, Vector3 from, Vector3 to, float duration, SequeueType join = SequeueType.Append) =>
        new() { changeType = type, initV3 = from, changeV3 = to, duration = duration, sequeueType = join };

    [Fact]
    public void A_late_start_value_waits_out_the_delay_then_jumps_and_tweens()
    {
        var step = Step(ChangeType.LocalMove, new Vector3(100, 0, 0), new Vector3(10, 0, 0), 1);
        // With isInit off, the start value 100 is applied when the delay ends and not at PlayAnim,
        // so the window stays at 5 until then.
        step.isInit = false;
        step.delay = 1;
        var anim = Window(step);
        anim.Transform.LocalPosition = new Vector3(5, 0, 0);
        anim.PlayAnim(true, null);
        host.Step(0.25, 3);
        Assert.Equal(5f, anim.Transform.LocalPosition.X);
        host.Step(0.25, 3);
        // After 1.5 s the tween is 0.5 s past its 1 s delay, halfway from 100 to 10, which is 55.
        Assert.Equal(55f, anim.Transform.LocalPosition.X, 3);
        host.Step(0.25, 3);
        Assert.Equal(10f, anim.Transform.LocalPosition.X);
    }

    /// <summary>
    /// The values are sampled at 0.5 s and 1.5 s. An appended scale starts at 1 s and reads 1, then
    /// 1.5; an inserted one starts at 0 and reads 1.5, then 2.
    /// </summary>
    [Theory]
    [InlineData(SequeueType.Append, 1f, 1.5f)]
    [InlineData(SequeueType.Insert, 1.5f, 2f)]
    public void Appended_steps_follow_each_other_and_inserted_ones_start_together(SequeueType join, float scaleAtHalf, float scaleAtEnd)
    {
        var target = new SceneObject("icon").Transform;
        var grow = Step(ChangeType.LocalMove, Vector3.Zero, new Vector3(1, 0, 0), 1);
        var scale = Step(ChangeType.Scale, Vector3.One, new Vector3(2, 2, 2), 1, join);
        // The step acts on the icon although the component sits on the window; steps without a
        // target act on the component's own object.
        scale.targetObj = target;
        var anim = Window(grow, scale);
        int finished = 0;
        anim.PlayAnim(true, () => finished++);
        host.Step(0.25, 2);
        Assert.Equal(scaleAtHalf, target.LocalScale.X, 3);
        host.Step(0.25, 4);
        Assert.Equal(scaleAtEnd, target.LocalScale.X, 3);
        host.Step(0.25, 4);
        Assert.Equal(2f, target.LocalScale.X);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Hiding_plays_the_built_sequence_backwards_and_calls_back_once()
    {
        var anim = Window(Step(ChangeType.LocalMove, Vector3.Zero, new Vector3(8, 0, 0), 0.5f));
        int hidden = 0;
        // No sequence has been built yet, so there is nothing to reverse: the window stays put and
        // the callback is not called.
        anim.PlayHideAnim(() => hidden++);
        host.Step(0.25, 4);
        Assert.Equal(Vector3.Zero, anim.Transform.LocalPosition);
        Assert.Equal(0, hidden);

        anim.PlayAnim(true, null);
        host.Step(0.25, 3);
        Assert.Equal(8f, anim.Transform.LocalPosition.X);
        anim.PlayHideAnim(() => hidden++);
        // Half of the 0.5 s sequence played backwards leads from 8 to 4, and the callback waits
        // until the start is reached.
        host.Step(0.25);
        Assert.Equal(4f, anim.Transform.LocalPosition.X, 3);
        host.Step(0.25, 3);
        Assert.Equal((0f, 1), (anim.Transform.LocalPosition.X, hidden));
    }

    [Fact]
    public void A_shake_on_a_plain_object_adds_nothing_and_the_rest_plays()
    {
        var shake = Step(ChangeType.Shake, Vector3.Zero, new Vector3(30, 10, 90), 2);
        var move = Step(ChangeType.LocalMove, Vector3.Zero, new Vector3(4, 0, 0), 1);
        var anim = Window(shake, move);
        anim.PlayAnim(true, null);
        // The shake would last 2 s, but a plain object has no anchored position to shake. It adds
        // no time, leaving just the 1 s move.
        Assert.Equal(1f, anim.Sequence!.Duration);
        host.Step(0.25, 2);
        Assert.Equal(new Vector3(2, 0, 0), anim.Transform.LocalPosition);
    }

    [Fact]
    public void On_ui_objects_moves_use_the_anchored_position_shakes_stay_within_strength_and_fades_reach_children()
    {
        // The move fills 0 to 0.5 s and the shake 0.5 to 1 s. The inserted fade starts together
        // with the shake, not at the beginning of the sequence. Move keeps z at its start value 7,
        // so the 99 is ignored.
        var anim = Window(
            Step(ChangeType.Move, new Vector3(0, 0, 7), new Vector3(10, 20, 99), 0.5f),
            Step(ChangeType.Shake, Vector3.Zero, new Vector3(3, 10, 90), 0.5f),
            new ChangeTween { changeType = ChangeType.FadeChild, initFloat = 1, changeFloat = 0, duration = 0.5f, sequeueType = SequeueType.Insert });
        var rect = anim.SceneObject.AddComponent<FakeRect>();
        var child = new SceneObject("label");
        child.SetParent(anim.SceneObject);
        var label = child.AddComponent<FakeRect>();
        anim.PlayAnim(true, null);
        // These values are read before any frame has run, so PlayAnim itself applies the start
        // values. The child's alpha goes from 0.5 to 1 while the window's own stays at 0.5.
        Assert.Equal(7f, rect.Anchored.Z);
        Assert.Equal(1f, label.Alpha);
        Assert.Equal(0.5f, rect.Alpha);
        host.Step(0.25, 2);
        Assert.Equal(new Vector3(10, 20, 7), rect.Anchored);
        Assert.Equal(1f, label.Alpha);
        for (int i = 0; i < 3; i++)
        {
            host.Step(0.1);
            // The strength is the x value of the shake step, 3; the small excess allows for float
            // rounding.
            Assert.InRange(Vector2.Distance(new Vector2(rect.Anchored.X, rect.Anchored.Y), new Vector2(10, 20)), 0, 3.0001f);
            // On a UI object the Transform must stay untouched, or the offset would be applied
            // twice.
            Assert.Equal(Vector3.Zero, anim.Transform.LocalPosition);
        }
        // At 1.05 s the sequence is over, so the shake has to return to the exact resting place.
        host.Step(0.25);
        Assert.Equal(new Vector3(10, 20, 7), rect.Anchored);
        Assert.Equal(0f, label.Alpha);
        Assert.Equal(0.5f, rect.Alpha);
    }

    /// <summary>Stands in for a UI rectangle with a graphic, registering the channels the UI module will.</summary>
    private sealed class FakeRect : Component
    {
        /// <summary>
        /// One shared instance, so that each FakeRect registers the same provider and the repeats
        /// have no effect.
        /// </summary>
        private static readonly Provider Channels = new();

        // The channels join the runtime this component lives in (registering twice is a no-op).
        protected override void Awake() => EngineRuntime.Current.State.AnimationChannels.Register(Channels);

        public Vector3 Anchored;
        public float Alpha = 0.5f;

        private sealed class Provider : IPropertyBindingProvider
        {
            /// <summary>
            /// Null means the object has no such channel, either because it carries no FakeRect or
            /// because the name is unknown. The red, green and blue channels read 1 and drop
            /// writes, as the tests look at alpha alone.
            /// </summary>
            public IAnimatedFloat? Bind(SceneObject target, string property) =>
                target.GetComponent<FakeRect>() is not { } rect ? null : property switch
                {
                    "anchoredPosition.x" => new Channel(() => rect.Anchored.X, v => rect.Anchored.X = v),
                    "anchoredPosition.y" => new Channel(() => rect.Anchored.Y, v => rect.Anchored.Y = v),
                    "anchoredPosition.z" => new Channel(() => rect.Anchored.Z, v => rect.Anchored.Z = v),
                    "color.a" => new Channel(() => rect.Alpha, v => rect.Alpha = v),
                    "color.r" or "color.g" or "color.b" => new Channel(() => 1, _ => { }),
                    _ => null,
                };
        }

        /// <summary>
        /// Reads and writes go through the delegates to the component's fields, so an animated
        /// value shows up there at once.
        /// </summary>
        private sealed class Channel(Func<float> get, Action<float> set) : IAnimatedFloat
        {
            public float Value
            {
                get => get();
                set => set(value);
            }
        }
    }
}
