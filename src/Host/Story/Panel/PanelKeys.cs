using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>
/// The panel's desktop keys while a story is shown: Space, Enter or Right arrow tap, A switches auto/manual, M mutes.
/// The reader's keys (backlog, auto-read, skip) come first and rest these while its backlog or resume offer is open.
/// </summary>
internal sealed class PanelKeys(StoryVideoPanel panel)
{
    /// <summary>Acts on the keys pressed this frame.</summary>
    public void Update(InputState input, float deltaTime)
    {
        if (panel.Reader.Update(input, deltaTime))
            return;
        if (input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Right))
            panel.NextStoryDialogue();
        if (input.WasKeyPressed(Key.A))
            panel.SwitchInteractModeByKey();
        if (input.WasKeyPressed(Key.M))
            panel.ToggleBoardAudioMute();
    }
}
