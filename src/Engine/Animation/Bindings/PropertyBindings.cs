using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>
/// The registry of property channels that animation clips and tweens write. Channel names are "property.component":
/// the transform gives "localPosition.x|y|z", "localScale.x|y|z" and "localEulerAngles.x|y|z"; the UI adds
/// "anchoredPosition.x|y|z" on rectangles, "color.r|g|b|a" on graphics and "alpha" on canvas groups. Binding happens once per
/// clip and target, never per frame. The providers belong to the runtime (<see cref="AnimationChannels"/>). Main thread only.
/// </summary>
public static class PropertyBindings
{
    /// <summary>The channel <paramref name="property"/> of <paramref name="target"/>, or null when no provider of its runtime knows it.</summary>
    public static IAnimatedFloat? Bind(SceneObject target, string property)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Runtime.State.AnimationChannels.Bind(target, property);
    }

    /// <summary>Binds "<paramref name="property"/>.r/.g/.b/.a" as one colour, or returns false when any channel is missing.</summary>
    public static bool TryBindColor(SceneObject target, string property, out AnimatedColor color)
    {
        color = default;
        if (Bind(target, property + ".r") is not { } r || Bind(target, property + ".g") is not { } g
            || Bind(target, property + ".b") is not { } b || Bind(target, property + ".a") is not { } a)
            return false;
        color = new AnimatedColor(r, g, b, a);
        return true;
    }

    /// <summary>Binds "<paramref name="property"/>.x/.y/.z" as one vector, or returns false when any channel is missing.</summary>
    public static bool TryBindVector3(SceneObject target, string property, out AnimatedVector3 vector)
    {
        vector = default;
        if (Bind(target, property + ".x") is not { } x || Bind(target, property + ".y") is not { } y || Bind(target, property + ".z") is not { } z)
            return false;
        vector = new AnimatedVector3(x, y, z);
        return true;
    }
}
