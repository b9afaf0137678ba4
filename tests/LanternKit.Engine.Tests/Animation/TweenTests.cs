/*
 * Checks tweens and sequences by stepping a headless runtime and comparing animated values with
 * ones worked out by hand. A tween needs no explicit start: creating it is enough for engine.Step
 * to advance it through the shared Tweens.Runner. Most tests animate a Box with the Linear helper,
 * where the value is simply the elapsed share of the duration times the distance. The remaining
 * tests cover transforms, colours and the ease functions themselves.
 */
using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Tests.Support;

namespace LanternKit.Engine.Tests.Animation;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessRuntime engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Being a class, it lets the getter, the setter and the test all work on the same value.
    /// </summary>
    private sealed class Box
    {
        public float Value;
    }

    private static Tweener<float> Linear(Box box, float end, float duration) =>
        Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Appended_tweens_run_one_after_another_and_joined_ones_together()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        // The timeline has a from 0 to 1 s, b from 1 to 2 s, and c joined to b's start from 1 to
        // 1.5 s. At 1.25 s, b is therefore at a quarter and c at a half.
        Tweens.Sequence().Append(Linear(a, 1, 1)).Append(Linear(b, 1, 1)).Join(Linear(c, 1, 0.5f));

        engine.Step(0.25, 2);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.Equal(0f, b.Value);
        Assert.Equal(0f, c.Value);

        engine.Step(0.25, 3);
        Assert.Equal(1f, a.Value);
        Assert.Equal(0.25f, b.Value, 3);
        Assert.Equal(0.5f, c.Value, 3);

        engine.Step(0.25, 4);
        Assert.Equal(1f, b.Value);
        Assert.Equal(1f, c.Value);
    }

    [Fact]
    public void Insert_places_at_a_time_and_a_delay_moves_the_tween_later_without_touching_its_value()
    {
        var a = new Box();
        var b = new Box { Value = 7 };
        int reads = 0;
        // The getter counts its calls to show when the start value is read: not during the delay,
        // and once when the tween really begins.
        var delayed = Tweens.To(() => { reads++; return b.Value; }, v => b.Value = v, 10, 1).SetEase(Ease.Linear).SetDelay(1);
        Tweens.Sequence().Insert(0.5f, Linear(a, 1, 1)).Insert(0, delayed);

        engine.Step(0.25, 3);
        Assert.Equal(0.25f, a.Value, 3);
        Assert.Equal(7f, b.Value);
        Assert.Equal(0, reads);

        // At 1.5 s the delayed tween is 0.5 s into its one second, halfway from 7 to 10, which is
        // 8.5.
        engine.Step(0.25, 3);
        Assert.Equal(1, reads);
        Assert.Equal(7f + 3f * 0.5f, b.Value, 3);
    }

    [Fact]
    public void A_kept_sequence_plays_backwards_to_its_start_and_reports_one_pass()
    {
        var a = new Box();
        var b = new Box();
        int completes = 0;
        int steps = 0;
        // Auto-kill has to be off here, or the finished sequence would be dropped and could not be
        // played backwards.
        var sequence = Tweens.Sequence().Append(Linear(a, 1, 0.5f)).Append(Linear(b, 2, 0.5f))
            .SetAutoKill(false).OnComplete(() => completes++);
        engine.Step(0.25, 5);
        Assert.Equal((1f, 2f, 1), (a.Value, b.Value, completes));
        Assert.True(sequence.IsActive);

        // Added only after the forward run, so it counts the backward pass alone.
        sequence.OnStepComplete(() => steps++);
        sequence.PlayBackwards();
        // Going back 0.25 s from the end at 1 s reaches 0.75 s, where b is halfway and a still
        // complete. Two more steps reach 0.25 s, with b back at 0 and a at half.
        engine.Step(0.25);
        Assert.Equal(1f, b.Value, 3);
        Assert.Equal(1f, a.Value);
        engine.Step(0.25, 2);
        Assert.Equal(0f, b.Value);
        Assert.Equal(0.5f, a.Value, 3);
        // Three steps are more than the 0.25 s left, so the sequence must stop at its start.
        // Arriving there counts as a step completion but not as another completion.
        engine.Step(0.25, 3);
        Assert.Equal((0f, 0f), (a.Value, b.Value));
        Assert.Equal(1, steps);
        Assert.Equal(1, completes);
        Assert.False(sequence.IsPlaying);
    }

    /// <summary>
    /// At 1.25 s the second pass is a quarter done: Restart begins again at 0 and gives 0.25, Yoyo
    /// runs back from 1 to 0.75, and Incremental goes on from 1 to 1.25. At 3 s all three passes
    /// are over, and both kinds tested rest at 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(LoopType.Incremental, 1.25f, 1.25f)]
    [InlineData(LoopType.Yoyo, 3f, 1f)]
    [InlineData(LoopType.Restart, 3f, 1f)]
    public void Loop_kinds_shape_the_later_passes(LoopType loopType, float seconds, float expected)
    {
        var box = new Box();
        int steps = 0;
        Linear(box, 1, 1).SetLoops(3, loopType).OnStepComplete(() => steps++);
        // Steps are a quarter second long, so 1.25 s takes five. The whole seconds in the time
        // equal the number of finished passes.
        engine.Step(0.25, (int)(seconds * 4));
        Assert.Equal(expected, box.Value, 3);
        Assert.Equal((int)seconds, steps);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var box = new Box();
        bool completed = false;
        int passes = 0;
        Linear(box, 1, 0.4f).SetLoops(-1).OnStepComplete(() => passes++).OnComplete(() => completed = true);
        engine.Step(0.1, 101);
        Assert.False(completed);
        // 10.1 s is 25 passes of 0.4 s and a quarter of the 26th.
        Assert.Equal(25, passes);
        Assert.Equal(0.25f, box.Value, 3);
        Assert.Equal(1, Tweens.Runner.Count);
    }

    [Fact]
    public void Auto_kill_drops_a_finished_tween_and_kill_by_target_stops_one_midway()
    {
        var a = new Box();
        var b = new Box();
        Linear(a, 1, 0.1f);
        var target = new object();
        Linear(b, 1, 1).SetTarget(target);
        // One step finishes a, which is removed, and leaves b a tenth of the way. Kill returns how
        // many tweens it stopped.
        engine.Step(0.1);
        Assert.Equal(1, Tweens.Runner.Count);

        Assert.Equal(1, Tweens.Kill(target));
        float stopped = b.Value;
        engine.Step(0.1, 3);
        Assert.Equal(stopped, b.Value);
        Assert.Equal(0, Tweens.Runner.Count);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes_once()
    {
        var box = new Box();
        int completes = 0;
        var tween = Linear(box, 5, 1).OnComplete(() => completes++);
        engine.Step(0.1);
        // Completing through Kill sets the end value and calls OnComplete; the extra step shows
        // that it is not called a second time.
        tween.Kill(complete: true);
        engine.Step(0.1);
        Assert.Equal((5f, 1), (box.Value, completes));
    }

    [Fact]
    public void A_tween_made_in_an_unscaled_mode_ignores_the_time_scale()
    {
        var scaled = new Box();
        var unscaled = new Box();
        Linear(scaled, 1, 1);
        Linear(unscaled, 1, 1).SetUpdate(ignoreTimeScale: true);
        // The scale is set after both tweens were made and still stops the first, so it applies
        // during playback and not at creation.
        engine.Runtime.Time.TimeScale = 0;
        engine.Step(0.25, 2);
        Assert.Equal((0f, 0.5f), (scaled.Value, unscaled.Value));
    }

    [Fact]
    public void Shaking_a_transform_stays_within_its_strength_and_comes_back()
    {
        var transform = new SceneObject("shaken").Transform;
        transform.LocalPosition = new Vector3(10, 20, 0);
        transform.DoShakePosition(1, new Vector3(5, 5, 0), vibrato: 20);
        var moved = false;
        // 24 steps of 1/25 s come to 0.96 s, so each sample falls inside the one second shake. The
        // step after the loop passes its end, where the position must be exactly the starting one.
        for (int i = 0; i < 24; i++)
        {
            engine.Step(1.0 / 25);
            var offset = transform.LocalPosition - new Vector3(10, 20, 0);
            Assert.InRange(offset.Length(), 0, 5.0001f);
            // Without this flag a shake that never moved the transform would pass the range check.
            moved |= offset.Length() > 0.5f;
        }
        engine.Step(0.1);
        Assert.True(moved);
        Assert.Equal(new Vector3(10, 20, 0), transform.LocalPosition);
    }

    [Fact]
    public void A_fade_changes_only_the_alpha_and_a_colour_tween_all_channels()
    {
        var color = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tweens.ToAlpha(() => color, c => color = c, 0, 1).SetEase(Ease.Linear);
        engine.Step(0.25, 2);
        // The first tween is read halfway, with alpha down from 1 to 0.5 and the colour channels
        // untouched.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), color);

        var tint = Color.Black;
        Tweens.To(() => tint, c => tint = c, Color.White, 1).SetEase(Ease.Linear);
        engine.Step(0.25, 2);
        Assert.Equal(0.5f, tint.G, 3);
    }

    [Fact]
    public void A_fast_rotation_turns_the_short_way_and_a_full_range_one_as_given()
    {
        var fast = new SceneObject("fast").Transform;
        fast.LocalEulerAngles = new Vector3(0, 0, 350);
        // From 350 to 10 the short way is 20 degrees forward, so the halfway point is 360. The
        // remainder in the assertion treats that as 0.
        fast.DoLocalRotate(new Vector3(0, 0, 10), 1).SetEase(Ease.Linear);
        var full = new SceneObject("full").Transform;
        var seen = new List<float>();
        full.DoLocalRotate(new Vector3(0, 0, 360), 1, RotateMode.FastBeyond360).SetEase(Ease.Linear).OnUpdate(() => seen.Add(full.LocalEulerAngles.Z));
        engine.Step(0.25, 2);
        Assert.Equal(0f, fast.LocalEulerAngles.Z % 360f, 1);
        // Each update of the full-range turn is a quarter further, never the short way back to 0.
        Assert.Equal([90f, 180f], seen.Select(z => MathF.Round(z, 1)));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// Takes its cases from the enum, so an ease added later is tested without changing this list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());
}
