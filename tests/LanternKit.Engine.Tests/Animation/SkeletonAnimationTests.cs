/*
 * Plays slot animations on a skeleton and checks the pose that comes out, both for image sequences
 * and for keyframed movement. Make attaches the parsed data to a new object, a test sets an
 * animation on a track, and engine.Step advances it before the pose is read. Pose and the draw
 * colours are indexed in the order of the slots in the data: 0 is the body and 1 the sword.
 */
using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Tests.Support;

namespace LanternKit.Engine.Tests.Animation;

public sealed class SkeletonAnimationTests : IDisposable
{
    /// <summary>
    /// Four Walk frames at 10 a second make a pass of 0.4 s. The sword's first key gives no alpha,
    /// which counts as 1.
    /// </summary>
    private const string Json = """
        {
          "name": "hero", "frameRate": 10,
          "slots": [ { "name": "body", "attachment": "rest" }, { "name": "sword", "attachment": "blade", "color": [1, 0, 0, 1] } ],
          "animations": [
            { "name": "Walk", "frames": [ "walk0", "walk1", "walk2", "walk3" ] },
            { "name": "WeaponBack", "duration": 1, "timelines": [ { "slot": "sword", "keys": [
                { "time": 0, "x": 0, "rotation": 0 }, { "time": 1, "x": 10, "rotation": 90, "alpha": 0 } ] } ] }
          ]
        }
        """;

    private readonly HeadlessRuntime engine = new();

    public void Dispose() => engine.Dispose();

    private static SkeletonAnimation Make()
    {
        var skeleton = new SceneObject("figure").AddComponent<SkeletonAnimation>();
        skeleton.Data = SkeletonData.FromJson(Json);
        return skeleton;
    }

    [Fact]
    public void A_frame_sequence_loops_through_its_images_on_track_0()
    {
        var skeleton = Make();
        Assert.Equal("rest", skeleton.Pose[0].Attachment);
        var entry = skeleton.AnimationState!.SetAnimation(0, "Walk", loop: true)!;
        int passes = 0;
        entry.Complete += _ => passes++;
        // 0.25 s at 10 frames a second falls in frame 2. Another 0.2 s makes 0.45, which is past
        // the 0.4 s pass, so frame 0 shows again and one pass has completed.
        engine.Step(0.25);
        Assert.Equal("walk2", skeleton.Pose[0].Attachment);
        engine.Step(0.2);
        Assert.Equal("walk0", skeleton.Pose[0].Attachment);
        Assert.Equal(1, passes);
    }

    [Fact]
    public void Keyframes_move_a_slot_and_clearing_the_track_returns_it_to_rest()
    {
        var skeleton = Make();
        skeleton.AnimationState!.SetAnimation(1, "WeaponBack", loop: false);
        // Time scale 2 turns the 0.25 s step into 0.5 s, the middle of the keys: x is 5, rotation
        // 45 and alpha 0.5, which multiplies the slot's own red.
        skeleton.TimeScale = 2;
        engine.Step(0.25);
        var sword = skeleton.Pose[1];
        Assert.Equal(new Vector2(5, 0), sword.Offset);
        Assert.Equal(45f, sword.Rotation, 3);
        Assert.Equal(new Color(1, 0, 0, 0.5f), skeleton.GetSlotDrawColor(1));
        // This runs well past the one second duration. Without looping, the entry stays on its
        // track as complete and holds the last key until the track is cleared.
        engine.Step(0.25, 4);
        Assert.True(skeleton.AnimationState.GetCurrent(1)!.IsComplete);
        Assert.Equal(10f, skeleton.Pose[1].Offset.X);

        skeleton.AnimationState.ClearTrack(1);
        engine.Step(0.02);
        Assert.Equal(Vector2.Zero, skeleton.Pose[1].Offset);
        Assert.Null(skeleton.AnimationState.GetCurrent(1));
    }

    [Fact]
    public void The_renderer_colour_override_tints_every_slot_and_an_unknown_animation_is_refused()
    {
        var skeleton = Make();
        var block = new MaterialPropertyBlock();
        block.SetColor(SkeletonAnimation.ColorProperty, new Color(0.5f, 0.5f, 0.5f, 1));
        skeleton.SetPropertyBlock(block);
        // The override is multiplied into the slot colour channel by channel, so red 1 becomes 0.5
        // while green and blue stay 0.
        Assert.Equal(new Color(0.5f, 0, 0, 1), skeleton.GetSlotDrawColor(1));
        // An unknown name gives null instead of an exception, so callers have to check the result.
        Assert.Null(skeleton.AnimationState!.SetAnimation(0, "Fly", loop: true));
        Assert.Equal(SkeletonAnimation.DefaultMaterialName, skeleton.MaterialName);
    }
}
