using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Fades, disables and hides from hit tests a whole subtree; nested groups multiply their alpha unless told to ignore parents.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False makes the widgets below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets hit tests pass through the graphics below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Starts afresh from this group instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the widgets of an object may be used, from the groups at and above it.</summary>
    public static bool AllowsInteraction(SceneObject target)
    {
        for (var node = target; node is not null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (component is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }
                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }
        return true;
    }
}
