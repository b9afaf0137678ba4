using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;
using LanternKit.Host.UI;


namespace LanternKit.Host.Scripting;

/// <summary>Static UI helpers for the scripts and the host: disabled and gray looks, text formatting, show and hide by scale, layers.</summary>
public static class GlobalExtension
{
    private static readonly Color DisabledBlue = new(0, 0, 1, 1);

    /// <summary>Sets the interactable flag; a disabled button gets "UI-DefaultGray" when it used the default material.</summary>
    public static void DisableButton(this Button button, bool state)
    {
        button.Colors = button.Colors with { DisabledColor = DisabledBlue };
        button.Interactable = state;
        if (!state && button.TargetGraphic is { } graphic && UsesDefaultMaterial(graphic))
        {
            graphic.Material = UiGray.GrayMaterial();
        }
    }

    /// <summary>Gives an image the gray material when it used the default one, and the colour (0, 0, 1, 1).</summary>
    public static void ToGray(this Image image)
    {
        if (UsesDefaultMaterial(image))
        {
            image.Material = UiGray.GrayMaterial();
        }
        image.Color = DisabledBlue;
    }

    /// <summary>Turns the two characters backslash and n into a line break, then every "@" into an ideographic space.</summary>
    public static string FormatText(string text) => text.Replace("\\n", "\n").Replace('@', '\u3000');

    /// <summary>Turns backslash-n into a line break, then every space into an ideographic space.</summary>
    public static string FormatChatName(string text) => text.Replace("\\n", "\n").Replace(' ', '\u3000');

    /// <summary>False for a callback without a target; for a target that is an engine object, true only while it is not destroyed.</summary>
    public static bool IsNormal(Delegate? callback) => callback?.Target switch
    {
        null => false,
        Component component => !component.IsDestroyed,
        SceneObject sceneObject => !sceneObject.IsDestroyed,
        _ => true,
    };

    /// <summary>Invokes the callback when <see cref="IsNormal"/> holds.</summary>
    public static void Do(Action? callback)
    {
        if (IsNormal(callback))
        {
            callback!();
        }
    }

    public static void SetActiveByScale(SceneObject obj, bool show) => obj.Transform.LocalScale = show ? Vector3.One : Vector3.Zero;

    public static void HideByXScale(SceneObject obj) => obj.Transform.LocalScale = new Vector3(0, 1, 1);

    public static void ShowByXScale(SceneObject obj) => obj.Transform.LocalScale = Vector3.One;

    /// <summary>Puts the object and all its descendants, inactive ones too, on a named layer (nothing for an unknown name).</summary>
    public static void SetLayer(SceneObject obj, string layerName)
    {
        var layer = Layers.NameToLayer(layerName);
        if (layer >= 0)
        {
            SetLayer(obj, layer);
        }
    }

    public static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children)
        {
            SetLayer(child, layer);
        }
    }

    /// <summary>The object's component of type <typeparamref name="T"/>, added when missing.</summary>
    public static T AddMissingComponent<T>(this SceneObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    private static bool UsesDefaultMaterial(Graphic graphic) => graphic.Material is null || graphic.Material == Material.DefaultUI;
}
