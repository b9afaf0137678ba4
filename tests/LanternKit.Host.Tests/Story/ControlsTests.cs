/*
 * Checks how a StoryVideoPanel finds its buttons, tap mask and sound sources, and that repeated
 * starts do not wire them twice. The first two tests use PanelHarness and its full template. The
 * others build a small hierarchy in Screen, add the objects the case needs, and then call Start,
 * which adds the panel and activates the holder. Objects added after Start exercise the delayed
 * bindings instead, which look again over the following frames.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

/// <summary>How the panel finds and wires its buttons and the full-screen tap, on the game's template and on small hierarchies.</summary>
public sealed class ControlsTests
{
    /// <summary>
    /// Listeners added at each start without dropping the earlier ones would count ten here, and
    /// one press would run its handler ten times.
    /// </summary>
    [Fact]
    public void Ten_story_starts_leave_one_run_time_listener_on_each_control()
    {
        using var panel = new PanelHarness();
        for (int i = 0; i < 10; i++)
        {
            panel.Play(PanelHarness.Board("x"));
            panel.Step(0.1, 3);
        }
        var mask = panel.Find("Panel/BlackMask").GetComponent<Button>()!;
        Assert.Equal((1, 1, 1, 1), (panel.Panel.nextButton!.OnClick.ListenerCount, panel.Panel.finishButton!.OnClick.ListenerCount,
            panel.Panel.muteButton!.OnClick.ListenerCount, mask.OnClick.ListenerCount));
        // The mask lies right below the dialogue box, which keeps its own controls above it.
        var root = panel.Find("Panel");
        Assert.Equal(panel.Find("Panel/DialogueBG").SiblingIndex - 1, panel.Find("Panel/BlackMask").SiblingIndex);
        Assert.Equal(root.Children.Count - 1, panel.Find("Panel/DialogueBG").SiblingIndex);
    }

    [Fact]
    public void A_click_on_the_screen_outside_the_dialogue_box_is_a_tap()
    {
        using var panel = new PanelHarness();
        panel.Play(PanelHarness.Board("ab"), PanelHarness.Board("cd"));
        // Four steps of 0.1 s carry the board past the 0.2 s in which taps are ignored.
        panel.Step(0.1, 4);
        var backend = (LanternKit.Engine.Backends.Headless.HeadlessBackend)panel.Host.Runtime.Backend;
        // Press and release go into separate frames, so the event system sees the pointer go down
        // and then up, which makes a click.
        backend.QueuePointer(new Vector2(270, 300), true);
        panel.Step();
        backend.QueuePointer(new Vector2(270, 300), false);
        panel.Step();
        Assert.Equal(1, panel.Panel.currentDialogueIndex);
    }

    /// <summary>
    /// A bare canvas with an inactive holder, in which a test lays out the hierarchy the panel will
    /// meet. It owns the test runtime and disposes it.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            Host = new HostTestRuntime();
            Canvas = UiFactory.CreateCanvas("Canvas", new Vector2(540, 960));
            Holder = UiFactory.CreateRect("Holder", Canvas, new Vector2(540, 960));
            // Kept inactive until Start, so that the panel wakes up only after the test has put
            // its buttons and images in place.
            Holder.SetActive(false);
        }

        public HostTestRuntime Host { get; }

        public SceneObject Canvas { get; }

        public SceneObject Holder { get; }

        public Button AddButton(string name, SceneObject? parent = null) => UiFactory.CreateButton(name, parent ?? Holder, name, new Vector2(10, 10), Vector2.Zero, Color.White);

        public StoryVideoPanel Start()
        {
            var panel = Holder.AddComponent<StoryVideoPanel>();
            Holder.SetActive(true);
            return panel;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The name decides the role: one containing Next becomes the next button, one containing
    /// Finish the finish button, and text before or after does not matter. NextFinish contains both
    /// and is given neither role.
    /// </summary>
    [Theory]
    [InlineData("BtnNext2", "BtnNext2", null)]
    [InlineData("NextFinish", null, null)]     // neither the next nor the finish button
    [InlineData("SkipFinishAll", null, "SkipFinishAll")]
    [InlineData("ButtonNext", "ButtonNext", null)]
    public void Buttons_are_found_by_their_names(string name, string? asNext, string? asFinish)
    {
        using var screen = new Screen();
        // The button sits one level below the holder, so the search has to go deeper than direct
        // children.
        var group = UiFactory.CreateRect("Group", screen.Holder);
        screen.AddButton(name, group);
        var panel = screen.Start();
        Assert.Equal(asNext, panel.nextButton?.Name);
        Assert.Equal(asFinish, panel.finishButton?.Name);
    }

    [Fact]
    public void Without_a_dialogue_box_the_mask_moves_to_sibling_position_one()
    {
        using var screen = new Screen();
        UiFactory.CreateRect("A", screen.Holder);
        UiFactory.CreateRect("B", screen.Holder);
        // The mask is created third, at index 2 after A and B, so index 1 shows that the panel
        // moved it between them.
        var mask = UiFactory.CreateImage("BlackMask", screen.Holder, Color.Black);
        screen.Start();
        Assert.Equal(1, mask.SiblingIndex);
        Assert.NotNull(mask.GetComponent<Button>());
    }

    [Fact]
    public void Buttons_made_a_frame_after_the_panel_are_wired_by_the_delayed_bindings_and_a_disabled_next_button_is_enabled()
    {
        using var screen = new Screen();
        var panel = screen.Start();
        Assert.Null(panel.nextButton);
        panel.StartStory(new StoryConfig(), "late", "Code");
        // One frame passes with no buttons at all, so the bindings made at start have already come
        // up empty when the buttons appear.
        screen.Host.Step(0.05);
        var next = screen.AddButton("buttonNext");
        next.Interactable = false;
        screen.AddButton("buttonFinish");
        screen.Host.Step(0.05, 6);
        Assert.Same(next, panel.nextButton);
        Assert.True(next.Interactable);
        Assert.Equal(1, next.OnClick.ListenerCount);
        Assert.NotNull(panel.finishButton);
        // The mute binding tries ten frames in a row, then gives up.
        screen.Host.Step(0.05, 6);
        // By now 1 + 6 + 6 = 13 frames have run, more than the ten tries, and no mute button was
        // ever added.
        Assert.Contains("[VideoPanel] muteButton 延迟绑定失败，按钮可能不存在", screen.Host.Messages);
    }

    [Fact]
    public void A_template_without_sound_sources_gets_both_made_at_creation()
    {
        using var screen = new Screen();
        var panel = screen.Start();
        Assert.Same(panel.voiceAudioSource, screen.Holder.Find("BoardVoiceAudio")!.GetComponent<LanternKit.Engine.Media.Audio.AudioSource>());
        Assert.Same(panel.ambientAudioSource, screen.Holder.Find("BoardAmbientAudio")!.GetComponent<LanternKit.Engine.Media.Audio.AudioSource>());
        // The voice plays once, while the ambient sound loops.
        Assert.Equal((false, true), (panel.voiceAudioSource!.Loop, panel.ambientAudioSource!.Loop));
    }
}
