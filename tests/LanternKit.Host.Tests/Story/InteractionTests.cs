/*
 * Drives interactive boards through PanelHarness, whose clock moves only when a test steps it, so
 * meter values can be worked out by hand. A manual tap adds 0.05 and the meter drains 0.2 per
 * second; in auto mode it gains 1 per second instead. Taps are mostly direct calls to
 * NextStoryDialogue, and the last test sends real key events. The mode comes from a stored
 * preference, which PlayInteractive writes before it starts the story.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

/// <summary>The meter of interactive boards in manual and auto mode, the mode toggles and the stored choice.</summary>
public sealed class InteractionTests : IDisposable
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so repeated steps add up without rounding error.
    /// </summary>
    private const float Step = 0.0625f;

    private readonly PanelHarness panel = new();

    public void Dispose() => panel.Dispose();

    private StoryVideoPanel Panel => panel.Panel;

    /// <summary>
    /// Leaves the panel 0.25 s into an interactive board that a plain one follows. In auto mode the
    /// meter has therefore already reached 0.25 when this returns.
    /// </summary>
    private void PlayInteractive(bool auto)
    {
        EngineRuntime.Current.Preferences.SetInt(StoryVideoPanel.InteractAutoPrefsKey, auto ? 1 : 0);
        panel.Play(PanelHarness.Board("一句很长很长很长很长很长很长很长很长的台词", interactive: true), PanelHarness.Board("next"));
        // Past the tap guard.
        panel.Step(Step, 4);
    }

    [Theory]
    [InlineData(0.0, 20)]   // taps in one frame: no drain between them
    [InlineData(0.125, 39)] // 0.025 drains between two taps: 0.05 n - 0.025 (n - 1) reaches 1 at n = 39
    public void Manual_taps_fill_the_meter_and_the_full_meter_moves_on(double secondsBetweenTaps, int tapsNeeded)
    {
        PlayInteractive(auto: false);
        int taps = 0;
        // The cap ends the loop if the meter never fills; the tap count below then fails the test.
        while (Panel.currentDialogueIndex == 0 && taps < 100)
        {
            Panel.NextStoryDialogue();
            taps++;
            // No time passes after the tap that moves on, so there is one drain fewer than there
            // are taps.
            if (secondsBetweenTaps > 0 && Panel.currentDialogueIndex == 0)
                panel.Step(secondsBetweenTaps);
        }
        Assert.Equal(tapsNeeded, taps);
        Assert.Equal(1, Panel.currentDialogueIndex);
        // The next board is not interactive: meter reset, overlay and toggles hidden.
        Assert.Equal((0f, false, false), (Panel.interactValue, panel.Find("Panel/Gameplay").ActiveSelf, panel.Find("Panel/LeftButtom/autotoggle").ActiveSelf));
    }

    [Fact]
    public void Manual_meter_drains_at_its_rate_and_speeds_the_clip_with_its_value()
    {
        PlayInteractive(auto: false);
        // Ten taps within one frame give 10 × 0.05 = 0.5, and the clip plays at 1 plus the meter.
        for (int i = 0; i < 10; i++)
            Panel.NextStoryDialogue();
        Assert.Equal(0.5f, Panel.interactValue, 3);
        Assert.Equal(1.5f, Panel.videoPlayer!.PlaybackSpeed, 3);
        // One second drains 0.2, from 0.5 to 0.3.
        panel.Step(0.25, 4);
        Assert.Equal(0.3f, Panel.interactValue, 3);
        Assert.Equal(0.3f, Panel.fillImage!.FillAmount, 3);
        // Two more seconds would take 0.4 from the remaining 0.3, so the meter has to stop at
        // exactly 0.
        panel.Step(0.25, 8);
        Assert.Equal(0f, Panel.interactValue);
    }

    [Fact]
    public void Auto_mode_fills_in_a_second_logs_once_ignores_taps_until_full_and_the_next_tap_moves_on()
    {
        PlayInteractive(auto: true);
        Panel.NextStoryDialogue();
        Assert.Equal(0, Panel.currentDialogueIndex);
        // The fill started with the board, 0.25 s ago.
        panel.Step(Step, 8);
        Assert.Equal(0.75f, Panel.interactValue, 3);
        Assert.False(Panel.interactAutoReady);
        // 0.75 + 6 × 0.0625 would be 1.125, so the value is held at 1. Two of these frames run
        // with the meter already full, which is what puts the single log line to the test.
        panel.Step(Step, 6);
        Assert.True(Panel.interactAutoReady);
        Assert.Equal(1f, Panel.interactValue);
        Assert.Single(panel.Host.Messages, m => m == "[VideoPanel] Auto 互动蓄满，等待点击进入下一句");

        Panel.NextStoryDialogue();
        Assert.Equal(1, Panel.currentDialogueIndex);
    }

    [Theory]
    [InlineData(0.5f, true, 0.5f, 1f)]   // auto from half: the rest fills in half a second
    [InlineData(0.6f, false, 0.5f, 0.5f)] // manual from 0.6: drains 0.2 per second
    public void Switching_the_mode_on_a_board_continues_from_the_meter(float meter, bool toAuto, double after, float expected)
    {
        // Starts in the opposite mode, so that the call below is a real switch.
        PlayInteractive(auto: !toAuto);
        // Replaces whatever the first quarter second left in the meter.
        Panel.interactValue = meter;
        Panel.SetInteractAutoMode(toAuto, savePrefs: false);
        panel.Step(after / 4, 4);
        Assert.Equal(expected, Panel.interactValue, 3);
        Assert.Equal(toAuto, Panel.interactAutoReady);
    }

    [Fact]
    public void Switching_to_auto_with_a_full_meter_makes_the_board_ready_at_once()
    {
        PlayInteractive(auto: false);
        Panel.interactValue = 1;
        Panel.SetInteractAutoMode(true, savePrefs: false);
        // No frame is stepped after the switch, so the call itself must set the flag.
        Assert.True(Panel.interactAutoReady);
    }

    [Fact]
    public void The_toggles_store_the_mode_and_the_panel_setting_them_itself_stores_nothing()
    {
        var prefs = EngineRuntime.Current.Preferences;
        PlayInteractive(auto: false);
        // With the key gone, a write by the panel would show up as the key existing again.
        prefs.DeleteKey(StoryVideoPanel.InteractAutoPrefsKey);
        // The panel shows the mode on the toggles at every interactive board without writing it.
        Panel.StartDialogue();
        Assert.False(prefs.HasKey(StoryVideoPanel.InteractAutoPrefsKey));
        Assert.True(Panel.interactToggleManual!.IsOn);

        // Changing a toggle from outside the panel counts as the player's choice, so it both
        // switches the mode and stores it.
        Panel.interactToggleAuto!.IsOn = true;
        Assert.Equal((1, true), (prefs.GetInt(StoryVideoPanel.InteractAutoPrefsKey), Panel.interactAutoMode));
        Panel.interactToggleManual.IsOn = true;
        Assert.Equal((0, false), (prefs.GetInt(StoryVideoPanel.InteractAutoPrefsKey), Panel.interactAutoMode));
    }

    [Fact]
    public void Desktop_keys_tap_switch_the_mode_and_mute_while_a_story_is_shown()
    {
        panel.Play(PanelHarness.Board("ab", interactive: true), PanelHarness.Board("cd"));
        panel.Step(Step, 4);
        panel.Press(Key.Space);
        // Press runs a frame of 1/30 s, which could drain about 0.007, yet the full 0.05 of the
        // tap must still be there.
        Assert.Equal(0.05f, Panel.interactValue, 3);
        panel.Press(Key.A);
        Assert.True(Panel.interactAutoMode);
        Assert.True(Panel.interactToggleAuto!.IsOn);
        panel.Press(Key.M);
        Assert.True(Panel.boardAudioMuted);

        Panel.StopStoryDialogue();
        panel.Press(Key.M);
        Assert.False(Panel.boardAudioMuted);
    }
}
