/*
 * Builds and runs a scrollable list of past story lines on top of the story's UI. Create assembles
 * the object tree once and leaves it inactive; Open then rebuilds the rows from the lines passed
 * in, activates the tree and scrolls to the end, while Close only deactivates it. Scrolling by
 * wheel, drag or keys goes through ScrollTo, which keeps the offset between 0 and MaxOffset. The
 * callbacks given to Create turn raw text into shown text and play a voice clip.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

/// <summary>
/// The backlog sheet over the story: the lines so far, newest at the bottom, scrolled by the wheel, a drag or the
/// keys, each line with a voice carrying a replay button. A click outside the sheet, Escape, H, or the wheel (or
/// Page Down) past the newest line closes it.
/// </summary>
internal sealed class BacklogView : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// Fixed for every row whatever its text length, because row positions, content height, wheel
    /// steps and cursor scrolling are all computed as multiples of it.
    /// </summary>
    public const float RowHeight = 190;
    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Sheet = new(0.06f, 0.07f, 0.16f, 0.96f);
    private static readonly Color Highlight = new(1f, 1f, 1f, 0.1f);

    private RectTransform content = null!;
    private RectTransform viewport = null!;
    private Text title = null!;
    private Text empty = null!;
    private Button closeButton = null!;
    /// <summary>
    /// This and the replay callback are harmless defaults until Create replaces them.
    /// </summary>
    private Func<string?, string> resolve = s => s ?? "";
    private Action<AudioClip> replay = _ => { };
    private Sprite? buttonSprite;
    private readonly List<(BacklogLine Line, Image Row)> rows = [];
    private float offset;
    private float dragStartOffset;
    private Vector2 dragStartPointer;

    /// <summary>The row the keys point at (the newest when opened).</summary>
    public int Cursor { get; private set; }

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>The rows shown, oldest first.</summary>
    public IReadOnlyList<(BacklogLine Line, Image Row)> Rows => rows;

    /// <summary>How far the content is scrolled, 0 at the oldest line.</summary>
    public float Offset => offset;

    /// <summary>
    /// Content taller than the viewport can scroll by the difference: 10 rows in an 800-high
    /// viewport give 1900 - 800 = 1100, while 3 rows (570) give 0.
    /// </summary>
    public float MaxOffset => Math.Max(0, rows.Count * RowHeight - viewport.Rect.Height);

    /// <summary>Makes the hidden sheet as the last child of <paramref name="parent"/>.</summary>
    public static BacklogView Create(SceneObject parent, Sprite? buttonSprite, Func<string?, string> resolve, Action<AudioClip> replay)
    {
        var root = UiFactory.CreateRect("Backlog", parent);
        ReaderWidgets.Fill(root);
        var view = root.AddComponent<BacklogView>();
        view.resolve = resolve;
        view.replay = replay;
        view.buttonSprite = buttonSprite;
        // Made before the sheet, so the sheet lies over it and only the area around the sheet
        // closes the backlog.
        var outside = UiFactory.CreateImage("Outside", root, Dim);
        ReaderWidgets.Fill(outside);
        outside.AddComponent<Button>().OnClick.AddListener(view.Close);
        var sheet = UiFactory.CreateImage("Sheet", root, Sheet);
        var sheetRect = ReaderWidgets.Fill(sheet);
        sheetRect.OffsetMin = new Vector2(48, 160);
        sheetRect.OffsetMax = new Vector2(-48, -160);
        view.title = ReaderWidgets.Text("Title", sheet, 48, ReaderWidgets.Gold, TextAnchor.MiddleLeft);
        ReaderWidgets.Place(view.title.SceneObject, new Vector2(0, 1), new Vector2(40, -20), new Vector2(600, 90));
        view.closeButton = ReaderWidgets.Button("CloseButton", sheet, buttonSprite, 36, view.Close);
        ReaderWidgets.Place(view.closeButton.SceneObject, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(180, 84));
        var viewportObject = UiFactory.CreateRect("Viewport", sheet);
        viewportObject.AddComponent<RectMask2D>();
        view.viewport = ReaderWidgets.Fill(viewportObject);
        view.viewport.OffsetMin = new Vector2(24, 24);
        view.viewport.OffsetMax = new Vector2(-24, -130);
        var contentObject = UiFactory.CreateRect("Content", viewportObject);
        view.content = contentObject.GetComponent<RectTransform>()!;
        // Anchored and pivoted at the top edge, so a positive Y position moves the content up and
        // brings later rows into view; ScrollTo relies on this.
        view.content.AnchorMin = new Vector2(0, 1);
        view.content.AnchorMax = new Vector2(1, 1);
        view.content.Pivot = new Vector2(0.5f, 1);
        view.content.SizeDelta = Vector2.Zero;
        view.empty = ReaderWidgets.Text("Empty", viewportObject, 40, ReaderWidgets.Light, TextAnchor.MiddleCenter);
        ReaderWidgets.Fill(view.empty.SceneObject);
        root.SetActive(false);
        return view;
    }

    /// <summary>Shows <paramref name="lines"/> in the current language, scrolled to the newest.</summary>
    public void Open(IReadOnlyList<BacklogLine> lines)
    {
        title.Content = ReaderLabels.Get("backlogTitle");
        ReaderWidgets.Label(closeButton).Content = ReaderLabels.Get("close");
        empty.Content = lines.Count == 0 ? ReaderLabels.Get("backlogEmpty") : "";
        // Rows are rebuilt at each opening, so their texts are resolved again and follow a
        // language changed since the last one.
        foreach (var (_, row) in rows)
            SceneObject.DestroyImmediate(row.SceneObject);
        rows.Clear();
        for (int i = 0; i < lines.Count; i++)
            rows.Add((lines[i], MakeRow(lines[i], i)));
        content.SizeDelta = new Vector2(0, lines.Count * RowHeight);
        SceneObject.SetSiblingIndex(SceneObject.Parent!.Children.Count - 1);
        SceneObject.SetActive(true);
        // The viewport's height must be up to date here, since MoveCursor and MaxOffset read it
        // just below.
        Canvas.ForceUpdateCanvases();
        // With no lines this is -1; MoveCursor then returns at once and ReplayAt rejects the
        // index.
        Cursor = rows.Count - 1;
        // A step of 0 only paints the highlight and brings the row into view.
        MoveCursor(0);
        ScrollTo(MaxOffset);
        EngineLog.Info("[VideoPanel] backlog opened with " + rows.Count + " lines");
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        SceneObject.SetActive(false);
        EngineLog.Info("[VideoPanel] backlog closed");
    }

    /// <summary>The backlog's keys; true when a key was used.</summary>
    public bool HandleKeys(InputState input)
    {
        // IsOpen is not checked here, and the result is true even when no key matched, so call
        // this only while the sheet is open. At most one action runs per call.
        if (input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.H))
        {
            Close();
            return true;
        }
        if (input.WasKeyPressed(Key.Up))
            MoveCursor(-1);
        else if (input.WasKeyPressed(Key.Down))
            MoveCursor(1);
        else if (input.WasKeyPressed(Key.PageUp))
            ScrollTo(offset - viewport.Rect.Height);
        else if (input.WasKeyPressed(Key.PageDown))
            ScrollDownOrClose(viewport.Rect.Height);
        else if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space))
            ReplayAt(Cursor);
        return true;
    }

    public void OnScroll(PointerEventData eventData)
    {
        // Positive notches go towards older lines, one row each: 2 notches lower the offset by
        // 380. Negative ones are negated into a downward distance.
        float notches = eventData.ScrollDelta.Y;
        if (notches > 0)
            ScrollTo(offset - notches * RowHeight);
        else if (notches < 0)
            ScrollDownOrClose(-notches * RowHeight);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragStartOffset = offset;
        // From where the finger went down, so the content follows it exactly once the drag threshold is passed.
        dragStartPointer = CanvasPoint(eventData.PressPosition);
    }

    /// <summary>
    /// Measured from the drag's start rather than the last event, so clamping at an end adds no
    /// drift. Dragging past the newest line stops there and does not close the sheet.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => ScrollTo(dragStartOffset + (CanvasPoint(eventData.Position).Y - dragStartPointer.Y));

    /// <summary>
    /// Converts to the viewport's local units, which the offset uses. The viewport stays still
    /// while the content moves, so scrolling does not disturb the measurement.
    /// </summary>
    private Vector2 CanvasPoint(Vector2 screen) => viewport.TryWorldToLocal(screen, out var local) ? local : screen;

    private void ScrollDownOrClose(float distance)
    {
        // Closes only when already at the end, with half a unit of tolerance for rounding. With a
        // maximum of 1100, a page of 800 from 1000 stops at 1100, and the next one closes. When
        // all rows fit, the first downward step closes.
        if (offset >= MaxOffset - 0.5f)
            Close();
        else
            ScrollTo(offset + distance);
    }

    private void ScrollTo(float value)
    {
        offset = Math.Clamp(value, 0, MaxOffset);
        content.AnchoredPosition = new Vector2(0, offset);
    }

    /// <summary>
    /// Wheel and drag leave the cursor where it is, so the next step may scroll back to its row.
    /// </summary>
    private void MoveCursor(int step)
    {
        if (rows.Count == 0)
            return;
        Cursor = Math.Clamp(Cursor + step, 0, rows.Count - 1);
        for (int i = 0; i < rows.Count; i++)
            rows[i].Row.Color = i == Cursor ? Highlight : Color.Clear;
        // Keep the cursor's row inside the view.
        float top = Cursor * RowHeight;
        // Scrolls by the least needed. For row 5 at offset 0 in an 800-high viewport, the bottom
        // edge is 950 + 190 = 1140, so the offset becomes 340.
        if (top < offset)
            ScrollTo(top);
        else if (top + RowHeight > offset + viewport.Rect.Height)
            ScrollTo(top + RowHeight - viewport.Rect.Height);
    }

    private void ReplayAt(int index)
    {
        if (index >= 0 && index < rows.Count && rows[index].Line.Voice is { } voice)
            replay(voice);
    }

    private Image MakeRow(BacklogLine line, int index)
    {
        var rowObject = UiFactory.CreateImage("Line" + index, content.SceneObject, Color.Clear);
        var rect = rowObject.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // Negative because rows stack downward from the content's top: row 2 sits at -380.
        rect.AnchoredPosition = new Vector2(0, -index * RowHeight);
        rect.SizeDelta = new Vector2(0, RowHeight);
        var row = rowObject.GetComponent<Image>()!;
        row.RaycastTarget = false;
        string speaker = string.IsNullOrWhiteSpace(line.Speaker) ? "" : resolve(line.Speaker);
        var name = ReaderWidgets.Text("Speaker", rowObject, 34, ReaderWidgets.Gold, TextAnchor.UpperLeft);
        name.Content = speaker;
        var nameRect = ReaderWidgets.Fill(name.SceneObject);
        nameRect.OffsetMin = new Vector2(16, RowHeight - 56);
        // The 140 on the right keeps text clear of the replay button, which is 110 wide and 12
        // from the edge.
        nameRect.OffsetMax = new Vector2(-140, -8);
        var text = ReaderWidgets.Text("Text", rowObject, 36, ReaderWidgets.Light, TextAnchor.UpperLeft);
        text.Content = resolve(line.Line);
        var textRect = ReaderWidgets.Fill(text.SceneObject);
        textRect.OffsetMin = new Vector2(16, 8);
        // With a speaker, the line's text ends at 190 - 56 = 134, where the name's band begins;
        // without one it takes that band too.
        textRect.OffsetMax = new Vector2(-140, speaker.Length > 0 ? -56 : -8);
        if (line.Voice is { } voice)
        {
            var button = ReaderWidgets.Button("ReplayButton", rowObject, buttonSprite, 40, () => replay(voice));
            ReaderWidgets.Label(button).Content = "▶";
            ReaderWidgets.Place(button.SceneObject, new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(110, 96));
        }
        return row;
    }
}
