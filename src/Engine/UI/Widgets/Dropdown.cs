/*
 * Shows the chosen option in a caption and, on click or submit, builds a temporary list of rows
 * for choosing another. Show creates a clear blocker and then the list under the outermost canvas,
 * and the fields holding them stay set until Hide. A row writes Value and then calls Hide; the
 * blocker only calls Hide. Every write to Value goes through Set, which refreshes the caption
 * before raising the event.
 */
using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// A list of options with one chosen: a click opens the list under the widget (on the top of its canvas), a click
/// on an option chooses it and raises the value event, a click elsewhere closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private int value;
    private SceneObject? blocker;
    private SceneObject? list;

    public List<DropdownOption> Options { get; set; } = [];

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 30f;

    public int ItemFontSize { get; set; } = 16;

    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.95f);

    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    [field: RunTimeState] public UiEvent<int> OnValueChanged { get; set; } = new();

    /// <summary>
    /// Tests the object as well as the field, so a list destroyed other than by Hide counts as
    /// closed.
    /// </summary>
    public bool IsExpanded => list is { IsDestroyed: false };

    /// <summary>Index of the chosen option (clamped to the options).</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int newValue) => Set(newValue, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var text in texts)
        {
            Options.Add(new DropdownOption(text));
        }
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written directly rather than through Set, so emptying the options raises no value event.
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // Options can be removed without touching the index, so it may be out of range here; the
        // caption is then blanked.
        var option = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is not null)
        {
            CaptionText.Content = option?.Text ?? "";
        }
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Show();

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the option list.</summary>
    public void Show()
    {
        // Refusing while expanded keeps the two fields from being overwritten, which would leave
        // the first list and blocker out of Hide's reach.
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || Options.Count == 0)
        {
            return;
        }
        var root = RootCanvasRect();
        var own = SceneObject.GetComponent<RectTransform>();
        if (root is null || own is null)
        {
            return;
        }
        Canvas.ForceUpdateCanvases();
        blocker = UiFactory.CreateImage("Blocker", root.SceneObject, Color.Clear);
        var blockerRect = blocker.GetComponent<RectTransform>()!;
        blockerRect.AnchorMin = Vector2.Zero;
        blockerRect.AnchorMax = Vector2.One;
        blockerRect.SizeDelta = Vector2.Zero;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        Span<Vector2> corners = stackalloc Vector2[4];
        // The list is a child of the root canvas, so the widget's corners are converted to that
        // canvas's local space to give its position and width.
        own.GetWorldCorners(corners);
        root.TryWorldToLocal(corners[0], out var bottomLeft);
        root.TryWorldToLocal(corners[3], out var bottomRight);
        list = UiFactory.CreateImage("Dropdown List", root.SceneObject, ListColor);
        var listRect = list.GetComponent<RectTransform>()!;
        // A top-left pivot makes the list hang down from the widget's bottom-left corner; 4
        // options at 30 units make it 120 high.
        listRect.Pivot = new Vector2(0, 1);
        listRect.AnchoredPosition = bottomLeft;
        listRect.SizeDelta = new Vector2(bottomRight.X - bottomLeft.X, ItemHeight * Options.Count);
        for (var i = 0; i < Options.Count; i++)
        {
            AddItem(listRect, i);
        }
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        SceneObject.Destroy(list);
        SceneObject.Destroy(blocker);
        list = blocker = null;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        // The list sits under the root canvas, not under this object, so it would stay open if it
        // were not closed here.
        Hide();
        base.OnDisable();
    }

    /// <summary>
    /// Taking the index as a parameter gives each row's click handler its own copy; a lambda over
    /// Show's loop variable would see its final value.
    /// </summary>
    private void AddItem(RectTransform listRect, int index)
    {
        var item = UiFactory.CreateImage("Item " + index, listRect.SceneObject, index == value ? new Color(0.8f, 0.87f, 1f) : ListColor);
        var rect = item.GetComponent<RectTransform>()!;
        // Anchored to the top edge and stretched sideways, so a width delta of 0 means the list's
        // full width. Row 2 at 30 units sits at -60.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, ItemHeight);
        rect.AnchoredPosition = new Vector2(0, -index * ItemHeight);
        item.AddComponent<Button>().OnClick.AddListener(() =>
        {
            // Value listeners run before Hide, so they still see the list expanded. Picking the
            // current option raises no event but closes the list.
            Value = index;
            Hide();
        });
        var label = UiFactory.CreateText("Item Label", item, Options[index].Text, ItemFontSize, ItemTextColor);
        var labelRect = label.GetComponent<RectTransform>()!;
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = new Vector2(-16, 0);
        label.GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;
        label.GetComponent<Text>()!.RaycastTarget = false;
    }

    private RectTransform? RootCanvasRect()
    {
        RectTransform? found = null;
        for (var node = SceneObject; node is not null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() is not null)
            {
                // Overwritten at each canvas on the way up, so the outermost one wins.
                found = node.GetComponent<RectTransform>();
            }
        }
        return found;
    }

    private void Set(int newValue, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. The empty case is separate because Clamp
        // throws when the maximum is -1.
        newValue = Options.Count == 0 ? 0 : Math.Clamp(newValue, 0, Options.Count - 1);
        if (newValue == value)
        {
            RefreshShownValue();
            return;
        }
        value = newValue;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
