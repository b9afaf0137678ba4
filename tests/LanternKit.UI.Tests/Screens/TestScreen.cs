/*
 * Builds a fixed screen in its constructor and supplies the pointer input to drive it.
 * PointerScript yields one pointer state per frame; the widgets it hits write to Log, which should
 * then equal ExpectedClicks. The script's coordinates depend on the positions set in the
 * constructor, so moving a widget means changing both. The drag at the end moves the scroll list
 * and adds nothing to Log.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;
using LanternKit.Host.Widgets;

namespace LanternKit.UI.Tests.Screens;

/// <summary>
/// The screen the headless and window tests share: texts in English and Chinese at several sizes, images, filled
/// meters, a radar chart, buttons, a gray icon and a scroll list, on an 800×600 canvas. Positions are canvas units
/// from the middle (y up); <see cref="Window"/> turns them into window pixels at scale 1.
/// </summary>
internal sealed class TestScreen
{
    public static readonly Color Background = new(0.10f, 0.12f, 0.20f);
    public static readonly Color MeterColor = new(0.1f, 0.85f, 0.2f);
    public static readonly Color TrackColor = new(0.25f, 0.25f, 0.25f);
    public static readonly Color RadarColor = new(1f, 0.55f, 0.1f);

    /// <summary>What <see cref="PointerScript"/> must click, in order, headless and in the window.</summary>
    public static readonly string[] ExpectedClicks = ["accept", "cancel", "radar", "accept"];

    public TestScreen()
    {
        // Canvas has to be set first, because Label and ScrollList attach their objects to it.
        Canvas = UiFactory.CreateCanvas("Test Screen", new Vector2(800, 600));
        var background = UiFactory.CreateImage("Background", Canvas, Background).GetComponent<RectTransform>()!;
        background.AnchorMin = Vector2.Zero;
        background.AnchorMax = Vector2.One;
        background.SizeDelta = Vector2.Zero;
        // The background covers the whole canvas, so it is kept out of hit tests and a click on an
        // empty spot finds nothing.
        background.SceneObject.GetComponent<Image>()!.RaycastTarget = false;

        Title = Label("Title", "LanternKit UI test screen", 32, new Vector2(-380, 290), new Vector2(560, 40));
        Label("Chinese Large", "故事开始了：你好，世界！", 28, new Vector2(-380, 245), new Vector2(560, 40));
        Label("Chinese Small", "很长的一段中文文本会在这里自动换行，English words wrap between words.", 16, new Vector2(-380, 200), new Vector2(300, 60));

        UiFactory.CreateImage("Red Square", Canvas, Color.Red, null, new Vector2(60, 60), new Vector2(-340, 80));
        var sliced = UiFactory.CreateImage("Sliced Panel", Canvas, Color.White, PanelSprite(), new Vector2(120, 60), new Vector2(-230, 80)).GetComponent<Image>()!;
        sliced.Type = ImageType.Sliced;
        GrayIcon = UiFactory.CreateImage("Gray Icon", Canvas, Color.Red, null, new Vector2(60, 60), new Vector2(-120, 80)).GetComponent<Image>()!;
        GrayIcon.Material = Material.DefaultGray;

        // The track has the same size and position as the fill and is created first, so it lies
        // beneath. At a fill of 0.6, the remaining 40 percent of the track shows.
        UiFactory.CreateImage("Meter Track", Canvas, TrackColor, null, new Vector2(300, 24), new Vector2(-230, 0));
        Meter = UiFactory.CreateImage("Meter Fill", Canvas, MeterColor, null, new Vector2(300, 24), new Vector2(-230, 0)).GetComponent<Image>()!;
        Meter.Type = ImageType.Filled;
        Meter.FillAmount = 0.6f;
        var dial = UiFactory.CreateImage("Dial", Canvas, MeterColor, null, new Vector2(80, 80), new Vector2(-330, -90)).GetComponent<Image>()!;
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0.75f;

        Radar = UiFactory.CreateRect("Radar", Canvas, new Vector2(160, 160), new Vector2(-160, -120)).AddComponent<RadarChart>();
        Radar.Color = RadarColor;
        // The first weight is the corner pointing straight up. At full weight it reaches 80 units
        // above the centre, so the script's tap 60 units above it falls inside.
        Radar.SetEdges([1f, 0.8f, 0.6f, 1f, 0.7f]);

        Accept = UiFactory.CreateButton("Accept", Canvas, "Accept 确定", new Vector2(160, 50), new Vector2(100, 0), new Color(0.85f, 0.85f, 0.9f));
        Cancel = UiFactory.CreateButton("Cancel", Canvas, "Cancel", new Vector2(160, 50), new Vector2(100, -80), new Color(0.85f, 0.85f, 0.9f));
        // Log is created by its property initialiser, which runs before the constructor body, so
        // the callbacks can rely on it.
        Accept.OnClick.AddListener(() => Log.Add("accept"));
        Cancel.OnClick.AddListener(() => Log.Add("cancel"));
        EventTriggerListener.Get(Radar.SceneObject).onPointerClick = (_, _) => Log.Add("radar");

        List = ScrollList();
    }

    public SceneObject Canvas { get; }

    public Text Title { get; }

    public Image Meter { get; }

    public Image GrayIcon { get; }

    public RadarChart Radar { get; }

    public Button Accept { get; }

    public Button Cancel { get; }

    public ScrollRect List { get; }

    /// <summary>What the pointer script did, in order.</summary>
    public List<string> Log { get; } = [];

    /// <summary>Canvas units (origin in the middle, y up) as window pixels of an 800×600 window.</summary>
    public static Vector2 Window(float x, float y) => new(400 + x, 300 - y);

    /// <summary>The pointer script: (window point, button down) for one frame each.</summary>
    public static IEnumerable<(Vector2 Point, bool Down)> PointerScript()
    {
        // Each point gets three frames: hover, press and release in the same place. The fourth
        // point, (-230, -210), lies below the radar's rectangle, whose lower edge is at -200, and
        // so adds no click. That is why five taps give four expected entries.
        foreach (var (x, y) in new[] { (100f, 0f), (100f, -80f), (-160f, -60f), (-230f, -210f), (100f, 0f) })
        {
            yield return (Window(x, y), false);
            yield return (Window(x, y), true);
            yield return (Window(x, y), false);
        }
        // Drag the list up: pressed at -150, past the threshold at -120, released at -60.
        yield return (Window(250, -150), false);
        // The list covers x from 180 to 380 and y from -260 to -40, so the whole drag stays within
        // it. It moves 90 units up, from window y 450 to 360.
        yield return (Window(250, -150), true);
        yield return (Window(250, -120), true);
        yield return (Window(250, -60), true);
        yield return (Window(250, -60), false);
        yield return (Window(250, -60), false);
    }

    /// <summary>
    /// Places a text by its top left corner, measured from the canvas middle. The title at (-380,
    /// 290) therefore starts 20 units from the left edge and 10 from the top.
    /// </summary>
    private Text Label(string name, string text, int size, Vector2 topLeft, Vector2 box)
    {
        var label = UiFactory.CreateText(name, Canvas, text, size, Color.White, box).GetComponent<Text>()!;
        var rect = label.RectTransform;
        // AnchoredPosition places the pivot, so the pivot moves to the top left corner to make
        // topLeft mean just that.
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = topLeft;
        label.RaycastTarget = false;
        return label;
    }

    private ScrollRect ScrollList()
    {
        // The view's image gives the pointer something to hit, and its mask clips the rows that
        // reach beyond it.
        var view = UiFactory.CreateImage("Scroll View", Canvas, TrackColor, null, new Vector2(200, 220), new Vector2(280, -150));
        view.AddComponent<RectMask2D>();
        var content = UiFactory.CreateRect("Content", view).GetComponent<RectTransform>()!;
        // The content spans the view's width and hangs from its top edge. With the pivot at the
        // top as well, added height grows downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        group.Padding = new RectOffset { Top = 4, Left = 4, Right = 4 };
        // Rows are created with zero width and depend on the group for it: 200 less 4 on each side
        // leaves 192.
        group.ChildControlWidth = true;
        // The height comes from the rows: 4 of top padding, 20 × 26 for rows and 19 × 4 for gaps
        // make 600 units, against a view of 220, so there is something to scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 20; i++)
        {
            var row = UiFactory.CreateImage("Row " + i, content.SceneObject, i % 2 == 0 ? new Color(0.3f, 0.45f, 0.8f) : new Color(0.4f, 0.55f, 0.9f), null, new Vector2(0, 26));
            var text = UiFactory.CreateText("Label", row, $"第 {i + 1} 行 row {i + 1}", 14, Color.White).GetComponent<Text>()!;
            text.RectTransform.AnchorMin = Vector2.Zero;
            text.RectTransform.AnchorMax = Vector2.One;
            // On stretched anchors this is relative to the row: 10 units narrower, 5 on each side.
            text.RectTransform.SizeDelta = new Vector2(-10, 0);
            text.Alignment = TextAnchor.MiddleLeft;
            // Labels ignore the pointer, so a press on a text reaches the row behind it.
            text.RaycastTarget = false;
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    // A 24×24 white panel with a dark 6-pixel frame, for the nine-slice image.
    private static Sprite PanelSprite()
    {
        var texture = new Texture(24, 24, "panel");
        for (var y = 0; y < 24; y++)
        {
            for (var x = 0; x < 24; x++)
            {
                // Pixels 0 to 5 and 18 to 23 on either axis form the frame, leaving a white middle
                // of 12×12.
                var frame = x < 6 || y < 6 || x >= 18 || y >= 18;
                texture.SetPixel(x, y, frame ? new Color(0.2f, 0.2f, 0.6f) : Color.White);
            }
        }
        texture.Smooth = false;
        // The border of 6 on each side must match the frame drawn above, so that slicing stretches
        // the middle and leaves the corners in shape.
        return new Sprite(texture, new RectF(0, 0, 24, 24), new Vector2(0.5f), new Vector4(6, 6, 6, 6), "panel");
    }
}
