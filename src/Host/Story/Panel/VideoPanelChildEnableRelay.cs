using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

public sealed partial class StoryVideoPanel
{
    /// <summary>Runs the debug autoplay of the panel on the same object or an ancestor when the panel's visible root is activated.</summary>
    public sealed class VideoPanelChildEnableRelay : Component
    {
        protected override void OnEnable()
        {
            for (var node = SceneObject; node is not null; node = node.Parent)
            {
                if (node.GetComponent<StoryVideoPanel>() is { } panel)
                {
                    panel.RunDebugAutoplay();
                    return;
                }
            }
        }
    }
}
