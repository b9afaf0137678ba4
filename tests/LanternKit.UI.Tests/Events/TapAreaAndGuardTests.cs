using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.UI.Tests;

/// <summary>An invisible full-screen tap area drawn above controls, and the pointer guard a closing screen sets.</summary>
public class TapAreaAndGuardTests
{
    // A button, then a full-screen tap area drawn above it; the tap area's colour alpha decides who gets a click on
    // the button's place. A visible cover still covers; an invisible one takes only what no visible control takes,
    // and a visible graphic without a handler (a label) above the area still swallows its taps.
    [Theory]
    [InlineData(0f, "button", "area")]
    [InlineData(0.5f, "area", "area")]
    [InlineData(1f, "area", "area")]
    public void An_invisible_tap_area_gets_only_the_taps_no_visible_control_takes(float areaAlpha, string onButton, string elsewhere)
    {
        using var ui = new UiScene();
        var button = UiFactory.CreateButton("Button", ui.Canvas, "B", new Vector2(100, 50), new Vector2(200, 200), Color.White);
        var area = UiFactory.CreateButton("Area", ui.Canvas, "", new Vector2(800, 600), Vector2.Zero, new Color(0, 0, 0, areaAlpha));
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("button"));
        area.OnClick.AddListener(() => clicks.Add("area"));

        ui.Click(ui.Window(200, 200));
        ui.Click(ui.Window(-200, -200));

        Assert.Equal([onButton, elsewhere], clicks);
    }

    [Fact]
    public void An_invisible_tap_area_on_a_higher_canvas_still_covers_the_screens_below()
    {
        using var ui = new UiScene();
        var button = UiFactory.CreateButton("Button", ui.Canvas, "B", new Vector2(100, 50), Vector2.Zero, Color.White);
        var top = UiFactory.CreateCanvas("Top", new Vector2(800, 600), 0.5f, sortingOrder: 10);
        var area = UiFactory.CreateButton("Area", top, "", new Vector2(800, 600), Vector2.Zero, Color.Clear);
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("button"));
        area.OnClick.AddListener(() => clicks.Add("area"));

        ui.Click(ui.Window(0, 0));

        Assert.Equal(["area"], clicks);
    }

    // Taps every two frames (0.04 s) after the guard is set; only those past 0.4 s of it click, and a press held
    // from inside the guard clicks nothing when it is released after it.
    [Fact]
    public void After_a_screen_closes_taps_within_the_guard_and_a_press_held_from_it_click_nothing()
    {
        using var ui = new UiScene();
        var button = UiFactory.CreateButton("Button", ui.Canvas, "B", new Vector2(100, 50), Vector2.Zero, Color.White);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var backend = ui.Test.Backend;
        var at = ui.Window(0, 0);

        EventSystem.Current!.IgnorePointerFor(0.4f);
        for (var i = 0; i < 9; i++)
        {
            backend.QueuePointer(at, true);
            backend.QueuePointer(at, false);
            ui.Step(2);
        }
        Assert.Equal(0, clicks);
        backend.QueuePointer(at, true);
        ui.Step(30);
        backend.QueuePointer(at, false);
        ui.Step();
        Assert.Equal(0, clicks);
        ui.Click(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_guard_set_during_a_press_cancels_it_with_an_up_and_no_click()
    {
        using var ui = new UiScene();
        var button = UiFactory.CreateButton("Button", ui.Canvas, "B", new Vector2(100, 50), Vector2.Zero, Color.White);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = ui.Window(0, 0);
        ui.Test.Backend.QueuePointer(at, true);
        ui.Step();
        Assert.Equal(button.SceneObject, EventSystem.Current!.Pointer.PointerPress);

        EventSystem.Current.IgnorePointerFor(0.1f);
        Assert.Null(EventSystem.Current.Pointer.PointerPress);
        ui.Step(10);
        ui.Test.Backend.QueuePointer(at, false);
        ui.Step();

        Assert.Equal(0, clicks);
    }
}
