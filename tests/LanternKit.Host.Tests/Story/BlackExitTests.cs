/*
 * Checks that a story whose last board triggers BlackExit ends with that animation, not with its
 * text. LastBoard's line has 28 characters, so at the 0.5 or 1 second a character set here it
 * types for 14 seconds or more. A finish within the few seconds run therefore comes from the fade
 * or from the time limit on waiting for it.
 */
using LanternKit.Host.Story;
namespace LanternKit.Host.Tests.Story;

/// <summary>The end-of-story wait for the "BlackExit" animation on the last board.</summary>
public sealed class BlackExitTests : IDisposable
{
    private readonly PanelHarness panel = new();

    public void Dispose() => panel.Dispose();

    private static StoryBoard LastBoard() => new()
    {
        dialogue = "一段要打很久的最后一句台词，一段要打很久的最后一句台词。",
        animatorTrigger = "BlackExit",
        videoSize = new(1080, 1656),
    };

    [Fact]
    public void The_story_ends_when_the_fade_reaches_its_end_while_the_line_still_types()
    {
        panel.Panel.typewriterInterval = 0.5f;
        panel.Play(LastBoard());
        panel.Run(1.1);
        Assert.Equal(0, panel.Finishes);
        Assert.True(panel.Find("Panel/BlackMask").GetComponent<LanternKit.Engine.UI.Image>()!.Color.A > 0.8f);
        panel.Run(0.2);
        Assert.Equal(1, panel.Finishes);
        Assert.False(panel.Find("Panel").ActiveSelf);
    }

    [Fact]
    public void The_wait_gives_up_after_five_seconds_when_the_animator_never_finishes_the_state()
    {
        panel.Panel.typewriterInterval = 1f;
        panel.Play(LastBoard());
        // Speed zero freezes the fade, which leaves the time limit to end the story: no finish at
        // 4.9 s, one by 5.2 s.
        panel.Panel.animator!.Speed = 0;
        panel.Run(4.9);
        Assert.Equal(0, panel.Finishes);
        panel.Run(0.3);
        Assert.Equal(1, panel.Finishes);
        Assert.Contains("[VideoPanel] 等待 BlackExit 动画超时，直接触发完成流程", panel.Host.Messages);
    }

    [Fact]
    public void The_wait_of_a_stopped_story_does_not_end_the_story_started_after_it()
    {
        panel.Panel.typewriterInterval = 0.5f;
        panel.Play(LastBoard());
        panel.Run(0.5);
        panel.Panel.StopStoryDialogue();
        panel.Play(PanelHarness.Board("一段要打很久的台词，一段要打很久的台词。"), PanelHarness.Board("next"));
        // This passes the old wait's five seconds while the new 20-character line, 10 s long,
        // still types.
        panel.Run(6);
        Assert.Equal(0, panel.Finishes);
        Assert.True(panel.Find("Panel").ActiveSelf);
        Assert.Contains("[VideoPanel] BlackExit wait of an earlier story ended; the running story is left alone", panel.Host.Messages);
    }
}
