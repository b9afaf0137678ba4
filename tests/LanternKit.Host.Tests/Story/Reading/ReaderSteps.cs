using LanternKit.Engine.Core;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story.Reading;

/// <summary>Steps a panel harness until something the reader does has happened, and plays boards through with real key presses.</summary>
internal static class ReaderSteps
{
    /// <summary>Steps frames of <paramref name="frame"/> seconds until <paramref name="done"/>; the game time it took.</summary>
    public static double TimeUntil(this PanelHarness panel, Func<bool> done, double limit = 20, double frame = PanelHarness.Frame)
    {
        double elapsed = 0;
        while (!done())
        {
            Assert.True(elapsed < limit, $"not done within {limit} s of game time");
            panel.Step(frame);
            elapsed += frame;
        }
        return elapsed;
    }

    /// <summary>Waits for the current line to be fully shown, then presses Space, until board <paramref name="board"/> is current (plain boards only).</summary>
    public static void ReadUpTo(this PanelHarness panel, int board)
    {
        while (panel.Panel.currentDialogueIndex < board)
        {
            Assert.False(panel.Panel.currentInteractState, "ReadUpTo reads plain boards; an interactive board needs its meter filled");
            panel.TimeUntil(() => panel.Panel.isAllowNext);
            panel.Run(0.25);
            panel.Press(Key.Space);
        }
    }

    public static StoryBoard[] Lines(params string[] lines) => [.. lines.Select(line => PanelHarness.Board(line))];
}
