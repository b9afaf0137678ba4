/*
 * Checks that animation reaches real UI components by three routes: property bindings looked up by
 * name, an animator playing a JSON clip, and tweens started from script helpers or a widget
 * component. Each test builds its own scene, advances time with explicit steps, then reads the
 * component values back. A step of zero length comes first wherever an animation needs a frame to
 * take its starting point.
 */
using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Scripting;
using LanternKit.Host.Boot;
using LanternKit.Host.Widgets;
using LanternKit.Host.Util;

namespace LanternKit.UI.Tests;

public sealed class UiAnimationChannelTests
{
    /// <summary>
    /// The flag says whether a fresh image offers the channel. Position accepts z but size does
    /// not, colour uses a and not w, and alpha is missing until a CanvasGroup is added. The plain
    /// object has none of these components, so its binding is null in every row.
    /// </summary>
    [Theory]
    [InlineData("anchoredPosition.x", true)]
    [InlineData("anchoredPosition.z", true)]
    [InlineData("sizeDelta.y", true)]
    [InlineData("sizeDelta.z", false)]
    [InlineData("color.a", true)]
    [InlineData("color.w", false)]
    [InlineData("alpha", false)]
    public void Channels_exist_only_where_the_component_does(string property, bool onImage)
    {
        using var ui = new UiScene();
        var image = UiFactory.CreateImage("Card", ui.Canvas, Color.White);
        var plain = new SceneObject("plain");
        Assert.Equal(onImage, PropertyBindings.Bind(image, property) is not null);
        Assert.Null(PropertyBindings.Bind(plain, property));
        image.AddComponent<CanvasGroup>();
        Assert.NotNull(PropertyBindings.Bind(image, "alpha"));
    }

    [Fact]
    public void An_animator_clip_moves_fades_and_tints_real_widgets()
    {
        using var ui = new UiScene();
        var window = UiFactory.CreateRect("Window", ui.Canvas, new Vector2(200, 100));
        var group = window.AddComponent<CanvasGroup>();
        var panel = UiFactory.CreateImage("panel", window, Color.White, size: new Vector2(50, 50));
        // A curve without a path acts on the animator's own object, here the window. The path
        // "panel" names its child.
        var clip = AnimationClip.FromJson("""
            { "name": "open", "length": 1, "curves": [
                { "property": "alpha", "keys": [[0, 0], [1, 1]] },
                { "path": "panel", "property": "anchoredPosition.x", "keys": [[0, -100], [1, 40]] },
                { "path": "panel", "property": "color.g", "keys": [[0, 0], [1, 0.5]] } ] }
            """);
        var animator = window.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(
            """{ "name": "W", "layers": [ { "name": "Base", "defaultState": "Open", "states": [ { "name": "Open", "clip": "open" } ] } ] }""",
            _ => clip);

        // The first frame starts the state at time 0.
        ui.Test.Step(0);
        // Two steps of 0.25 s bring the clip to 0.5 s. Alpha is then 0.5, and x is -100 + 140 *
        // 0.5 = -30.
        ui.Test.Step(0.25, 2);
        Assert.Equal(0.5f, group.Alpha, 2);
        Assert.Equal(-30f, panel.GetComponent<RectTransform>()!.AnchoredPosition.X, 1);
        // Another 0.6 s passes the end of the one-second clip, so the values must hold at their
        // last keys. Only green is animated; the other colour channels stay at 1.
        ui.Test.Step(0.3, 2);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Color(1, 0.5f, 1, 1), panel.GetComponent<Image>()!.Color);
        // The layout follows the animated position: the panel's middle sits 40 right of the canvas middle.
        Assert.Equal(ui.Test.Runtime.Screen.Width / 2f + 40, panel.GetComponent<RectTransform>()!.WorldBounds.Center.X, 1);
    }

    [Fact]
    public void Colour_tweens_and_window_moves_act_on_widgets()
    {
        using var ui = new UiScene();
        var image = UiFactory.CreateImage("Card", ui.Canvas, Color.White);
        var graphic = image.GetComponent<Image>()!;
        Assert.NotNull(ScriptUtil.DoColor(image, Color.Black, new Color(1, 0, 0, 1), 0.4f));
        // The start colour is applied by the call itself, before any frame runs.
        Assert.Equal(Color.Black, graphic.Color);
        // A tween reads its start on its first pass and advances from the next one.
        ui.Test.Step(0);
        // 0.5 s in total, past the tween's 0.4 s, so the colour must rest exactly on its end
        // value.
        ui.Test.Step(0.25, 2);
        Assert.Equal(new Color(1, 0, 0, 1), graphic.Color);
        Assert.NotNull(ScriptUtil.DoColor_Alpha(image, 0.25f, 0.2f)?.SetEase(Ease.Linear));
        ui.Test.Step(0);
        ui.Test.Step(0.1, 2);
        Assert.Equal(0.25f, graphic.Color.A, 3);
        // With no graphic to tint there is no tween, and the helper returns null.
        Assert.Null(ScriptUtil.DoColor(new SceneObject("plain"), Color.Black, Color.White, 1));

        _ = new SceneObject("App");
        var fly = image.AddComponent<PlayFlyAnim>();
        fly.tweenSequeue =
        [
            new ChangeTween { changeType = ChangeType.Move, initV3 = new Vector3(-50, 0, 0), changeV3 = new Vector3(60, 30, 0), duration = 0.2f },
            new ChangeTween { changeType = ChangeType.Fade, initFloat = 0, changeFloat = 1, duration = 0.2f, sequeueType = SequeueType.Insert },
        ];
        fly.PlayAnim(true, null);
        Assert.Equal(new Vector2(-50, 0), image.GetComponent<RectTransform>()!.AnchoredPosition);
        ui.Test.Step(0);
        // 0.2 s in total finishes both tweens, which shows that the inserted fade runs beside the
        // move and not after it.
        ui.Test.Step(0.1, 2);
        Assert.Equal(new Vector2(60, 30), image.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(1f, graphic.Color.A);
    }
}
