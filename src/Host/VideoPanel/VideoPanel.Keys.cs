using LanternKit.Engine.Core;

// Desktop keys while a story is shown: Space, Enter or Right arrow tap, A switches auto/manual, M mutes.
public sealed partial class VideoPanel
{
    protected override void Update()
    {
        if (!IsShowingStory)
            return;
        var input = Engine.Input;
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
