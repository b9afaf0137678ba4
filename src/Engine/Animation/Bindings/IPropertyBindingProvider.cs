using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>
/// Resolves property channels of scene objects for animation. The engine registers the transform's channels; other
/// modules (the UI's anchored positions and graphic colours) register their own with <see cref="AnimationChannels.Register"/>.
/// </summary>
public interface IPropertyBindingProvider
{
    /// <summary>The channel <paramref name="property"/> of <paramref name="target"/>, or null when this provider does not know it there.</summary>
    IAnimatedFloat? Bind(SceneObject target, string property);
}
