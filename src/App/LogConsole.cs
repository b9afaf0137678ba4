using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Boot;
using LanternKit.Host.Logging;

namespace LanternKit.App;

/// <summary>
/// The on-screen log: the newest lines of the log formatter's console list, coloured by kind, on a UI canvas over
/// the game (so Chinese and English lines both draw). Rows are made to fill the window and reused. The back-quote
/// key and F12 hide and show it (F1 belongs to the network's debug disconnect).
/// </summary>
internal sealed class LogConsole : Component
{
    private const int FontSize = 14;
    private const float RowHeight = 18f;
    private const float TitleHeight = 28f;

    private readonly List<Text> rows = [];
    private readonly List<ConsoleLine> newest = [];
    private SceneObject title = null!;
    private SceneObject lines = null!;
    private int shownVersion = -1;
    private int shownHeight;

    /// <summary>True while the console is drawn over the game.</summary>
    public bool IsShown => lines.ActiveSelf;

    /// <summary>Makes the console's canvas, shown or hidden; it survives scene loads and draws above every other canvas.</summary>
    public static LogConsole Create(bool shown = true)
    {
        var canvas = UiFactory.CreateCanvas("LogConsole", new Vector2(540, 960), sortingOrder: 1000);
        canvas.GetComponent<CanvasScaler>()!.UiScaleMode = CanvasScalerMode.ConstantPixelSize;
        canvas.MarkSurvivesSceneLoad();
        var console = canvas.AddComponent<LogConsole>();
        console.Show(shown);
        return console;
    }

    public void Show(bool shown)
    {
        title.SetActive(shown);
        lines.SetActive(shown);
    }

    protected override void Update()
    {
        var input = EngineRuntime.Current.Input;
        if (input.WasKeyPressed(Key.Backquote) || input.WasKeyPressed(Key.F12))
        {
            Show(!IsShown);
        }
    }

    protected override void Awake()
    {
        title = Stretch(UiFactory.CreateImage("Title", SceneObject, new Color(0.15f, 0.15f, 0.2f)), top: 0, height: TitleHeight);
        title.GetComponent<Image>()!.RaycastTarget = false;
        var label = Stretch(UiFactory.CreateText("Label", title, "LanternKit console", 18, Color.White), top: 4, height: TitleHeight - 4, left: 8);
        label.GetComponent<Text>()!.RaycastTarget = false;
        lines = UiFactory.CreateRect("Lines", SceneObject);
        var rect = lines.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(8, -TitleHeight - 4);
        rect.SizeDelta = new Vector2(-16, -TitleHeight - 8);
        lines.AddComponent<RectMask2D>();
    }

    protected override void LateUpdate()
    {
        if (!IsShown)
        {
            return;
        }
        var height = EngineRuntime.Current.Screen.Height;
        if (Log.ConsoleVersion == shownVersion && height == shownHeight)
        {
            return;
        }
        shownVersion = Log.ConsoleVersion;
        shownHeight = height;
        var capacity = Math.Max(1, (int)((height - TitleHeight - 8) / RowHeight));
        while (rows.Count < capacity)
        {
            rows.Add(MakeRow(rows.Count));
        }
        Log.CopyNewestConsoleLines(newest, capacity);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var visible = i < newest.Count;
            row.SceneObject.SetActive(visible);
            if (visible)
            {
                row.Content = newest[i].Text;
                row.Color = newest[i].Color;
            }
        }
    }

    private Text MakeRow(int index)
    {
        var row = UiFactory.CreateText("Row" + index, lines, "", FontSize, Color.White);
        var rect = row.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(0, -index * RowHeight);
        rect.SizeDelta = new Vector2(0, RowHeight);
        var text = row.GetComponent<Text>()!;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        return text;
    }

    // A band across the top of its parent, of a fixed height, inset from the left.
    private static SceneObject Stretch(SceneObject band, float top, float height, float left = 0)
    {
        var rect = band.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(left, -top);
        rect.SizeDelta = new Vector2(-left, height);
        return band;
    }
}
