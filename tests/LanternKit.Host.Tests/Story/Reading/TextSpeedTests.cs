/*
 * Measures how the stored text speed level changes the typing of a line, and how levels outside
 * the range are handled. The level lives in the preferences of the running host, so a PanelHarness
 * is created before ReadingSettings is touched. Playing a story then shows the effect through
 * isAllowNext, which turns true when a line is complete.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story.Reading;

public sealed class TextSpeedTests
{
    private const string TenCharacters = "一二三四五六七八九十";

    // Levels: slow, normal (the template's 0.05 s), fast, faster, instant. Small frames keep the frame quantum out of the figure.
    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(1, 0.5)]
    [InlineData(2, 0.25)]
    [InlineData(3, 0.1)]
    [InlineData(4, 0.0)]
    public void The_text_speed_sets_the_time_a_line_takes_to_type(int level, double typing)
    {
        using var panel = new PanelHarness();
        ReadingSettings.TextSpeed = level;
        panel.Play(ReaderSteps.Lines(TenCharacters, "next"));
        const double Frame = 0.005;
        // Ten characters at level 1 take 10 x 0.05 = 0.5 s. With 12 frames of 0.005 s as slack,
        // 0.5 to 0.56 s is accepted.
        double took = panel.TimeUntil(() => panel.Panel.isAllowNext, frame: Frame);
        // The first character comes one frame after the board starts; the line is complete one interval after the last.
        Assert.InRange(took, typing, typing + 12 * Frame);
        Assert.Equal(TenCharacters, panel.Shown);
        Assert.Equal(level, panel.Host.Runtime.Preferences.GetInt(ReadingSettings.TextSpeedKey, -1));
    }

    [Fact]
    public void Without_a_stored_speed_the_typewriter_keeps_the_templates_interval_and_bad_values_are_clamped()
    {
        using var panel = new PanelHarness();
        Assert.Equal(ReadingSettings.DefaultTextSpeed, ReadingSettings.TextSpeed);
        Assert.Equal(panel.Panel.typewriterInterval, ReadingSettings.TypewriterInterval(panel.Panel.typewriterInterval));
        // Written straight to the preferences, past the property's setter, so this proves clamping
        // on reading. The -3 below goes through the setter and proves clamping on writing: 0 is
        // stored.
        panel.Host.Runtime.Preferences.SetInt(ReadingSettings.TextSpeedKey, 99);
        Assert.Equal(ReadingSettings.InstantTextSpeed, ReadingSettings.TextSpeed);
        ReadingSettings.TextSpeed = -3;
        Assert.Equal(0, panel.Host.Runtime.Preferences.GetInt(ReadingSettings.TextSpeedKey, -1));
    }

    [Fact]
    public void An_instant_last_line_still_ends_the_story_by_itself_once()
    {
        using var panel = new PanelHarness();
        ReadingSettings.TextSpeed = ReadingSettings.InstantTextSpeed;
        panel.Play(ReaderSteps.Lines("一", "二"));
        panel.ReadUpTo(1);
        // Three frames give a repeated ending the chance to show; Finishes must still be 1.
        panel.Step(PanelHarness.Frame, 3);
        Assert.Equal(1, panel.Finishes);
        Assert.False(panel.Panel.IsShowingStory);
    }
}
