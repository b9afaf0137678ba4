using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>The property-channel providers of one engine runtime: the transform's, the UI's and any a module adds.</summary>
public sealed class AnimationChannels
{
    private readonly List<IPropertyBindingProvider> providers = [new TransformPropertyProvider()];

    /// <summary>Adds a provider; providers registered later are asked first, so a module can refine a channel.</summary>
    public void Register(IPropertyBindingProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!providers.Contains(provider))
            providers.Insert(0, provider);
    }

    /// <summary>Removes a provider registered before.</summary>
    public void Unregister(IPropertyBindingProvider provider) => providers.Remove(provider);

    /// <summary>The channel <paramref name="property"/> of <paramref name="target"/>, or null when no provider knows it.</summary>
    public IAnimatedFloat? Bind(SceneObject target, string property)
    {
        foreach (var provider in providers)
        {
            var bound = provider.Bind(target, property);
            if (bound is not null)
                return bound;
        }
        return null;
    }
}
