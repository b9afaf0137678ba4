using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>
/// The panel's desktop keys while a story is shown: Space, Enter or Right arrow are a tap, which the board state
/// machine takes as its state says; A switches auto/manual and M mutes in every state. The reader's keys (backlog,
/// auto-read, skip) come first and rest these while its backlog or resume offer is open.
/// </summary>
internal sealed class PanelKeys(StoryVideoPanel panel)
{
    /// <summary>Acts on the keys pressed this frame.</summary>
    public void Update(InputState input, float deltaTime)
    {
        if (panel.Reader.Update(input, deltaTime))
            return;
        if (input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Right))
            panel.Board.Take(BoardInput.Tap);
        if (input.WasKeyPressed(Key.A))
            panel.Meter.SwitchModeByKey();
        if (input.WasKeyPressed(Key.M))
            panel.ToggleBoardAudioMute();
    }
}
