using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.UI.Tests;

/// <summary>Expand scaling, the pillarbox limit, and objects shown again after their parent changed while they were hidden.</summary>
public class WindowShapeLayoutTests
{
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(960, 540, 0.5625f)]
    [InlineData(480, 480, 0.5f)]
    [InlineData(3840, 2160, 2.25f)]
    public void Expand_fits_the_whole_reference_into_the_window(int width, int height, float expected)
    {
        var scaler = new CanvasScaler { UiScaleMode = CanvasScalerMode.Expand, ReferenceResolution = new Vector2(540, 960) };
        Assert.Equal(expected, scaler.ComputeScale(width, height), 4);
    }

    // A 1080x1080-expanded canvas with a panel limited to 3:4: portrait windows keep the full width, square and
    // landscape ones get bars at the sides.
    [Theory]
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(1080, 1350, 1012.5f, 1350)]
    [InlineData(480, 480, 810, 1080)]
    [InlineData(1920, 1080, 810, 1080)]
    public void The_aspect_limit_pillarboxes_a_wide_parent(int width, int height, float panelWidth, float panelHeight)
    {
        using var test = new UiTestRuntime(width, height);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1080));
        canvas.GetComponent<CanvasScaler>()!.UiScaleMode = CanvasScalerMode.Expand;
        var panel = UiFactory.CreateRect("Panel", canvas).GetComponent<RectTransform>()!;
        panel.SceneObject.AddComponent<ProportionLimit>().MaxAspect = 0.75f;
        test.Step(0.02, 1);

        Assert.Equal((panelWidth, panelHeight), (panel.Rect.Width, panel.Rect.Height));
        var bounds = panel.WorldBounds;
        Assert.Equal(width / 2f, bounds.X + bounds.Width / 2, 2);
    }

    // The child is hidden while its parent grows; shown again in a frame where the parent stays as it is, it takes
    // the parent's new size at once (its world rectangle, and the hit test at its new edge).
    [Fact]
    public void A_child_shown_again_is_laid_out_for_the_size_its_parent_took_while_it_was_hidden()
    {
        using var ui = new UiScene();
        var box = UiFactory.CreateRect("Box", ui.Canvas, new Vector2(400, 100)).GetComponent<RectTransform>()!;
        var background = UiFactory.CreateImage("Background", box.SceneObject, Color.White);
        var rect = background.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        ui.Step();
        Assert.Equal(100, rect.Rect.Height);

        background.SetActive(false);
        box.SizeDelta = new Vector2(400, 300);
        ui.Step();
        background.SetActive(true);
        ui.Step();

        Assert.Equal((400f, 300f), (rect.Rect.Width, rect.Rect.Height));
        Assert.Equal(new RectF(200, 150, 400, 300), rect.WorldBounds);
        var hits = new List<RaycastResult>();
        UiSystem.Current.Raycast(new Vector2(400, 440), hits);
        Assert.Contains(hits, h => h.SceneObject == background);
    }

    // Shown in the middle of a frame whose hit test already ran the layout: drawn and hit-tested in that frame's
    // layout, not a frame later with empty rectangles.
    [Fact]
    public void A_screen_shown_by_a_click_is_laid_out_in_the_same_frame()
    {
        using var ui = new UiScene();
        var screen = UiFactory.CreateCanvas("Second", new Vector2(800, 600), 0.5f, sortingOrder: 5);
        var button = UiFactory.CreateButton("Button", screen, "B", new Vector2(100, 50), new Vector2(100, 0), Color.White);
        screen.SetActive(false);
        var open = UiFactory.CreateButton("Open", ui.Canvas, "O", new Vector2(100, 50), new Vector2(-200, 0), Color.White);
        open.OnClick.AddListener(() => screen.SetActive(true));

        ui.Click(ui.Window(-200, 0));

        Assert.Equal(new RectF(450, 275, 100, 50), button.SceneObject.GetComponent<RectTransform>()!.WorldBounds);
    }
}
