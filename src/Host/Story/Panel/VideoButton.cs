using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>Creates the story panel from its template on first use and starts a story on it.</summary>
public sealed class VideoButton : Component
{
    /// <summary>The story panel template, assigned where the button is placed.</summary>
    public SceneObject? panelTemplate;

    /// <summary>The panel made from <see cref="panelTemplate"/>.</summary>
    public SceneObject? panelObj;

    /// <summary>Makes the panel if needed, shows it and starts the story of <paramref name="dialogueTag"/>.</summary>
    public void StartDialogue(string dialogueTag)
    {
        if (panelObj is null || panelObj.IsDestroyed)
        {
            if (panelTemplate is null)
            {
                EngineLog.Error("[VideoButton] panelTemplate is not set; cannot start dialogue " + dialogueTag);
                return;
            }
            // Every canvas of this engine draws as a screen-space overlay, so the copy needs no render mode of its own.
            panelObj = SceneObject.Instantiate(panelTemplate);
            panelObj.Name = "NewVideoPanel";
        }
        panelObj.SetActive(true);
        EngineLog.Info("Start dialogue: " + dialogueTag);
        StoryVideoPanel.instance?.StartStoryDialogue(dialogueTag);
    }
}
