/*
 * Builds ready-made UI objects by stacking helpers: CreateImage and CreateText start from
 * CreateRect, and CreateButton combines an image with a text child. CreateCanvas stands apart and
 * makes the parentless root that the others can be placed under. Nothing is laid out here; the
 * methods only set fields, and the canvas's layout pass computes the rectangles later.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.UI;

/// <summary>Makes the usual UI objects in code: a canvas with its scaler and raycaster, images, texts, buttons.</summary>
public static class UiFactory
{
    /// <summary>A root canvas scaled from a reference resolution, hit-testable, and an event system when there is none.</summary>
    public static SceneObject CreateCanvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f, int sortingOrder = 0)
    {
        var canvasObject = new SceneObject(name);
        // Added first, since Canvas.Awake adds a rectangle of its own when it finds none.
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScalerMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referenceResolution;
        // With an 800x600 reference, a 1600x600 screen and the default 0.5, the scale is 2 to the
        // power 0.5, about 1.41, halfway in logarithms between 2 for the width and 1 for the
        // height.
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        canvasObject.AddComponent<GraphicRaycaster>();
        // A current event system is reused, so further canvases don't add another.
        if (EventSystem.Current is null)
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        }
        return canvasObject;
    }

    /// <summary>An empty UI object with a rectangle.</summary>
    public static SceneObject CreateRect(string name, SceneObject parent, Vector2? size = null, Vector2? position = null)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.SetParent(parent);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.SizeDelta = size ?? new Vector2(100, 100);
        // Anchors and pivot keep their centre defaults, so a zero position centres the object in
        // its parent.
        rect.AnchoredPosition = position ?? Vector2.Zero;
        return sceneObject;
    }

    public static SceneObject CreateImage(string name, SceneObject parent, Color color, Sprite? sprite = null, Vector2? size = null, Vector2? position = null)
    {
        var sceneObject = CreateRect(name, parent, size, position);
        var image = sceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return sceneObject;
    }

    /// <summary>
    /// Defaults to 160x30 rather than the 100x100 of CreateRect.
    /// </summary>
    public static SceneObject CreateText(string name, SceneObject parent, string text, int fontSize, Color color, Vector2? size = null, Vector2? position = null)
    {
        var sceneObject = CreateRect(name, parent, size ?? new Vector2(160, 30), position);
        var label = sceneObject.AddComponent<Text>();
        label.Content = text;
        label.FontSize = fontSize;
        label.Color = color;
        return sceneObject;
    }

    /// <summary>A button: an image that takes the hits, with a centred label child.</summary>
    public static Button CreateButton(string name, SceneObject parent, string label, Vector2 size, Vector2 position, Color color, int fontSize = 18)
    {
        var sceneObject = CreateImage(name, parent, color, null, size, position);
        var button = sceneObject.AddComponent<Button>();
        var text = CreateText("Text", sceneObject, label, fontSize, Color.Black);
        var textRect = text.GetComponent<RectTransform>()!;
        // Stretched anchors with a zero size delta make the label fill the button and follow its
        // size. Leaving the 160x30 from CreateText would make the label of a 200x50 button 360x80.
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = Vector2.Zero;
        var textGraphic = text.GetComponent<Text>()!;
        textGraphic.Alignment = TextAnchor.MiddleCenter;
        // The label draws over the image, so it gives up hits to let them reach the button's own
        // graphic.
        textGraphic.RaycastTarget = false;
        return button;
    }
}
