/*
 * Checks the tween and skeleton helpers of ScriptUtil by stepping a private engine with fixed
 * frame times and comparing positions, angles and colours at known moments. The constructor runs
 * one frame before each test, so the steps inside a test count from an engine that is already
 * running. Step(seconds, count) advances the tweens, so elapsed time is the product of the two.
 */
using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Host.Scripting;
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Util;

public sealed class UtilTweenTests : IDisposable
{
    private readonly HostTestRuntime host = new();

    public UtilTweenTests() => host.Step(0.02);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Moves_are_relative_or_to_a_new_parent_and_a_loop_rotation_keeps_turning()
    {
        var box = new SceneObject("box").Transform;
        box.LocalPosition = new Vector3(1, 2, 0);
        bool done = false;
        LanternKit.Host.Scripting.ScriptUtil.DoLocalMoveAdd(box, new Vector3(10, 0, 0), 0.2f, () => done = true);
        // Three frames of 0.1 s outlast the 0.2 s move, so the end value is exact: (1, 2, 0) plus
        // (10, 0, 0) gives (11, 2, 0).
        host.Step(0.1, 3);
        Assert.Equal(new Vector3(11, 2, 0), box.LocalPosition);
        Assert.True(done);

        var parent = new SceneObject("parent");
        LanternKit.Host.Scripting.ScriptUtil.DoMoveToTarget(box, parent.Transform, Vector3.Zero, 0.1f);
        host.Step(0.1, 2);
        Assert.Same(parent, box.SceneObject.Parent);
        Assert.Equal(Vector3.Zero, box.LocalPosition);

        var wheel = new SceneObject("wheel").Transform;
        LanternKit.Host.Scripting.ScriptUtil.DoLoopRotate(wheel, new Vector3(0, 0, 90), 1);
        // 2.5 s at 90 degrees per second gives 225, so each round continues from the last angle
        // instead of starting over at 0.
        host.Step(0.25, 10);
        Assert.Equal(225f, wheel.LocalEulerAngles.Z, 1);
        Assert.Equal(1, Tweens.Runner.CountPlaying(wheel));
        // Starting the same rotation again must not stack a second tween on the wheel, which would
        // turn it at double speed.
        LanternKit.Host.Scripting.ScriptUtil.DoLoopRotate(wheel, new Vector3(0, 0, 90), 1);
        Assert.Equal(1, Tweens.Runner.CountPlaying(wheel));
    }

    [Fact]
    public void Skeleton_colours_are_cached_per_renderer_and_tweened_and_gray_swaps_only_the_default_material()
    {
        var anim = new SceneObject("hero").AddComponent<SkeletonAnimation>();
        Assert.Equal(Color.White, LanternKit.Host.Scripting.ScriptUtil.GetColor_Spine(anim));
        // With linear easing the halfway colour can be worked out: 0.5 s of 1 s gives half of (1,
        // 0.5, 0).
        LanternKit.Host.Scripting.ScriptUtil.DoColor_Spine(anim, new Color(0, 0, 0, 1), new Color(1, 0.5f, 0, 1), 1)!.SetEase(Ease.Linear);
        host.Step(0.25, 2);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), LanternKit.Host.Scripting.ScriptUtil.GetColor_Spine(anim));
        Assert.Same(anim.GetPropertyBlock(), LanternKit.Host.Scripting.ScriptUtil.s_SpineColorBlocks[anim.InstanceId]);
        LanternKit.Host.Scripting.ScriptUtil.ClearColor_SpineCache(anim);
        Assert.False(LanternKit.Host.Scripting.ScriptUtil.s_SpineColorBlocks.ContainsKey(anim.InstanceId));

        LanternKit.Host.Scripting.ScriptUtil.SetSpineGray(anim, true);
        Assert.Equal("UI-DefaultGray", anim.MaterialName);
        LanternKit.Host.Scripting.ScriptUtil.SetSpineGray(anim, false);
        Assert.Equal(SkeletonAnimation.DefaultMaterialName, anim.MaterialName);
        // A renderer with its own material is left alone, as swapping it would lose that look.
        anim.MaterialName = "Glow";
        LanternKit.Host.Scripting.ScriptUtil.SetSpineGray(anim, true);
        Assert.Equal("Glow", anim.MaterialName);
    }
}
