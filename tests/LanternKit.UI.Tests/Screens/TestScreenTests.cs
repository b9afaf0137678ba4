/*
 * Plays the shared pointer script against `TestScreen` in a headless 800×600 runtime, the size its
 * `Window` conversion assumes.
 */
using LanternKit.UI.Tests.Screens;

namespace LanternKit.UI.Tests;

public class TestScreenTests
{
    [Fact]
    public void The_pointer_script_clicks_through_the_test_screen_headless()
    {
        using var test = new UiTestRuntime(800, 600);
        var screen = new TestScreen();
        foreach (var (point, down) in TestScreen.PointerScript())
        {
            test.Backend.QueuePointer(point, down);
        }
        // The script is queued in full first; each entry takes one frame, and two spare frames let
        // the last release settle.
        test.Step(0.02, TestScreen.PointerScript().Count() + 2);

        Assert.Equal(TestScreen.ExpectedClicks, screen.Log);
        // The drag counts from where it began (past the threshold): 60 of the 90 units moved.
        Assert.Equal(60, screen.List.Content!.AnchoredPosition.Y, 1);
        Assert.True(test.Backend.Surface.TrianglesDrawn > 500);
    }
}
