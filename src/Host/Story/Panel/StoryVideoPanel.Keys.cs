using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

// Desktop keys while a story is shown: Space, Enter or Right arrow tap, A switches auto/manual, M mutes; the reader's
// keys (backlog, auto-read, skip) come first and rest the others while its backlog or resume offer is open.
public sealed partial class StoryVideoPanel
{
    protected override void Update()
    {
        if (!IsShowingStory)
            return;
        var input = Engine.Input;
        if (Reader.Update(input, Engine.Time.DeltaTime))
            return;
        if (input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Right))
            NextStoryDialogue();
        if (input.WasKeyPressed(Key.A))
        {
            SetInteractAutoMode(!interactAutoMode, savePrefs: true);
            ApplyInteractAutoToggleUI();
        }
        if (input.WasKeyPressed(Key.M))
            ToggleBoardAudioMute();
    }
}
