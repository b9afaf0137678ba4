using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

/// <summary>The reader's controls, made in code in the template's look (its button picture, light text).</summary>
internal static class ReaderWidgets
{
    public static readonly Color Light = new(0.98f, 0.92f, 0.78f, 1f);
    public static readonly Color Gold = new(0.98f, 0.82f, 0.45f, 1f);

    /// <summary>A rectangle anchored at <paramref name="anchor"/> of its parent (pivot there too).</summary>
    public static RectTransform Place(SceneObject item, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = item.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Stretches a rectangle over its parent, inset by <paramref name="inset"/> on each side.</summary>
    public static RectTransform Fill(SceneObject item, float inset = 0)
    {
        var rect = item.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rect;
    }

    public static Button Button(string name, SceneObject parent, Sprite? sprite, int fontSize, Action onClick)
    {
        var button = UiFactory.CreateButton(name, parent, "", new Vector2(160, 84), Vector2.Zero, Color.White, fontSize);
        if (button.SceneObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            if (sprite is null)
                image.Color = new Color(0.12f, 0.14f, 0.28f, 0.92f);
        }
        Label(button).Color = Light;
        // A clicked button lets go of the selection, so Enter stays the story's tap instead of clicking it again.
        button.OnClick.AddListener(() =>
        {
            EventSystem.Current?.SetSelectedGameObject(null);
            onClick();
        });
        return button;
    }

    public static Text Label(Button button) => button.SceneObject.Find("Text")!.GetComponent<Text>()!;

    public static Text Text(string name, SceneObject parent, int fontSize, Color color, TextAnchor alignment)
    {
        var text = UiFactory.CreateText(name, parent, "", fontSize, color).GetComponent<Text>()!;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return text;
    }
}
