/*
 * Keeps a string with a caret and a selection anchor, and edits it from the keyboard while the
 * field is focused. OnUpdateSelected turns keys into caret moves or edits; typing, pasting,
 * cutting and erasing all end in Replace, which builds the new string and hands it to Set. Set
 * stores the text, pulls both indices back into range, updates the shown components and raises the
 * value event last. Focus starts in ActivateInputField, which also creates the caret graphic, and
 * ends in DeactivateInputField, which raises OnEndEdit.
 */
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// A one-line editable text: a press focuses it, typed characters go in at the caret, Backspace/Delete, arrows,
/// Home/End and Shift select, Ctrl+A/C/X/V use the clipboard; Enter or losing focus ends the edit.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    private const float BlinkSeconds = 0.5f;

    private string text = "";
    private int caret;
    /// <summary>
    /// The end of the selection that stays put while Shift moves the caret. Both are UTF-16 indices
    /// from 0 to the text's length, in either order; equal means nothing is selected.
    /// </summary>
    private int anchor;
    private InputCaret? caretGraphic;
    private float blinkStart;

    /// <summary>The text component showing the value.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the field takes (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Checked in Replace, so it stops typing, pasting and erasing; caret moves, copying and
    /// assigning Text still work.
    /// </summary>
    public bool ReadOnly { get; set; }

    /// <summary>Shows each character as '*'.</summary>
    public bool IsPassword { get; set; }

    [field: RunTimeState] public UiEvent<string> OnValueChanged { get; set; } = new();

    [field: RunTimeState] public UiEvent<string> OnEndEdit { get; set; } = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set => Set(value, notify: true);
    }

    /// <summary>The caret's index in the text (UTF-16 units).</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = anchor = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>
    /// Moves one end of the selection only, whereas CaretPosition moves both and so clears the
    /// selection.
    /// </summary>
    public int SelectionAnchorPosition { get => anchor; set => anchor = Math.Clamp(value, 0, text.Length); }

    public int SelectionFocusPosition { get => caret; set => caret = Math.Clamp(value, 0, text.Length); }

    public string SelectedText => text[Math.Min(caret, anchor)..Math.Max(caret, anchor)];

    /// <summary>Sets the text without raising the value event.</summary>
    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    /// <summary>The caret and selection graphic while the field has had focus, else null.</summary>
    public InputCaret? Caret => caretGraphic;

    public void ActivateInputField()
    {
        IsFocused = true;
        // Selects the whole value, so the first typed character replaces it.
        anchor = 0;
        caret = text.Length;
        EnsureCaret();
        RestartBlink();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }
        // Cleared before the event is raised, so a later call, such as the deselect after Enter,
        // returns early and the edit ends only once.
        IsFocused = false;
        caretGraphic?.SetVerticesDirty();
        OnEndEdit.Invoke(text);
    }

    /// <summary>The index in the shown text of an index in the value (they differ for a password's '*' per character).</summary>
    internal int DisplayIndex(int index) => IsPassword ? CountRunes(text[..Math.Clamp(index, 0, text.Length)]) : index;

    /// <summary>
    /// The whole number of half-seconds since the last restart decides visibility: at 0.7 s it is
    /// 1, odd, so hidden; at 1.2 s it is 2, even, so shown.
    /// </summary>
    protected internal override void Update()
    {
        if (!IsFocused || caretGraphic is null)
        {
            return;
        }
        // Blinks half a second on, half off; each change is one small rebuild of the caret's own mesh.
        var visible = (int)((Runtime.Time.UnscaledTime - blinkStart) / BlinkSeconds) % 2 == 0;
        if (visible != caretGraphic.CaretVisible)
        {
            caretGraphic.CaretVisible = visible;
            caretGraphic.SetVerticesDirty();
        }
    }

    private void EnsureCaret()
    {
        // Creates the caret once and again if it was destroyed. Without a text component there is
        // no caret graphic, but editing still works.
        if (caretGraphic is { IsDestroyed: false } || TextComponent is null || TextComponent.IsDestroyed)
        {
            return;
        }
        var caretObject = UiFactory.CreateRect("Caret", TextComponent.SceneObject);
        var rect = caretObject.GetComponent<RectTransform>()!;
        // Filling the text's rectangle with the same pivot gives the caret the same local
        // coordinates as the text.
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        rect.Pivot = TextComponent.RectTransform.Pivot;
        caretGraphic = caretObject.AddComponent<InputCaret>();
        caretGraphic.Field = this;
        caretGraphic.Color = TextComponent.Color;
        caretGraphic.RaycastTarget = false;
    }

    /// <summary>
    /// Starts a new visible phase, so the caret does not vanish just after it moved or the text
    /// changed.
    /// </summary>
    private void RestartBlink()
    {
        blinkStart = Runtime.Time.UnscaledTime;
        if (caretGraphic is not null)
        {
            caretGraphic.CaretVisible = true;
            caretGraphic.SetVerticesDirty();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // A click in an already focused field is ignored, so it does not select everything again.
        if (IsInteractable() && !IsFocused)
        {
            ActivateInputField();
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || !IsInteractable())
        {
            return;
        }
        var input = Runtime.Input;
        var control = input.IsKeyDown(Key.Control);
        var shift = input.IsKeyDown(Key.Shift);
        // Both keys end the edit and keep the text as it stands; Escape does not restore the
        // earlier value.
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Escape))
        {
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (control && input.WasKeyPressed(Key.A))
        {
            anchor = 0;
            caret = text.Length;
            RestartBlink();
        }
        else if (control && input.WasKeyPressed(Key.C))
        {
            CopySelection();
        }
        else if (control && input.WasKeyPressed(Key.X))
        {
            CopySelection();
            // Does nothing without a selection, and in a read-only field the text stays after
            // being copied.
            Replace("");
        }
        else if (control && input.WasKeyPressed(Key.V))
        {
            // Line breaks are dropped so that pasted text keeps the value on one line.
            Replace(Clipboard.Text.Replace("\r", "").Replace("\n", ""));
        }
        else if (input.WasKeyPressed(Key.Backspace))
        {
            Erase(backward: true);
        }
        else if (input.WasKeyPressed(Key.Delete))
        {
            Erase(backward: false);
        }
        else if (input.WasKeyPressed(Key.Left))
        {
            MoveCaret(StepBack(caret), shift);
        }
        else if (input.WasKeyPressed(Key.Right))
        {
            MoveCaret(StepForward(caret), shift);
        }
        else if (input.WasKeyPressed(Key.Home))
        {
            MoveCaret(0, shift);
        }
        else if (input.WasKeyPressed(Key.End))
        {
            MoveCaret(text.Length, shift);
        }
        var typed = input.TypedText;
        // Runs in addition to the key branch above. Characters reported while Control is held are
        // ignored, so a shortcut does not also insert its letter.
        if (typed.Length > 0 && !control)
        {
            Replace(typed);
        }
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    private void CopySelection()
    {
        // An empty selection leaves the clipboard as it was, and a password is not copied.
        if (caret != anchor && !IsPassword)
        {
            Clipboard.Text = SelectedText;
        }
    }

    /// <summary>
    /// With nothing selected, the anchor moves over the neighbouring character so that Replace
    /// deletes it as a selection. At either end of the text nothing is widened and Replace returns
    /// early.
    /// </summary>
    private void Erase(bool backward)
    {
        if (caret == anchor)
        {
            if (backward && caret > 0)
            {
                anchor = StepBack(caret);
            }
            else if (!backward && caret < text.Length)
            {
                anchor = StepForward(caret);
            }
        }
        Replace("");
    }

    /// <summary>Replaces the selection (or inserts at the caret) within the character limit.</summary>
    private void Replace(string insert)
    {
        if (ReadOnly)
        {
            return;
        }
        var start = Math.Min(caret, anchor);
        var end = Math.Max(caret, anchor);
        // Units that survive the edit. With a limit of 10, a text of 8 and 3 selected, 5 are kept
        // and at most 5 can go in.
        var kept = text.Length - (end - start);
        if (CharacterLimit > 0 && kept + insert.Length > CharacterLimit)
        {
            insert = CutToLength(insert, Math.Max(0, CharacterLimit - kept));
        }
        if (insert.Length == 0 && start == end)
        {
            return;
        }
        var updated = string.Concat(text.AsSpan(0, start), insert, text.AsSpan(end));
        // Set before the text is stored, so listeners of the value event already see the new
        // caret; it also moves when the replacement equals the selected text and Set returns
        // early.
        caret = anchor = start + insert.Length;
        Set(updated, notify: true);
    }

    private static string CutToLength(string value, int length)
    {
        // Cutting between the halves of a surrogate pair would leave an invalid character, so the
        // whole pair is dropped: "a😀" has 3 units, and cut to 2 it becomes "a".
        if (length < value.Length && length > 0 && char.IsHighSurrogate(value[length - 1]))
        {
            length--;
        }
        return value[..Math.Min(length, value.Length)];
    }

    private void MoveCaret(int position, bool extend)
    {
        caret = Math.Clamp(position, 0, text.Length);
        if (!extend)
        {
            anchor = caret;
        }
        RestartBlink();
    }

    /// <summary>
    /// Steps over a surrogate pair as one: in "a😀" the caret goes from 3 to 1, not into the middle
    /// at 2.
    /// </summary>
    private int StepBack(int index) => index <= 0 ? 0 : index >= 2 && char.IsLowSurrogate(text[index - 1]) && char.IsHighSurrogate(text[index - 2]) ? index - 2 : index - 1;

    private int StepForward(int index) => index >= text.Length ? text.Length : char.IsHighSurrogate(text[index]) && index + 1 < text.Length ? index + 2 : index + 1;

    private void Set(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = CutToLength(value, CharacterLimit);
        }
        // An unchanged value raises no event, which also ends the recursion when a listener
        // assigns the same text again.
        if (value == text)
        {
            return;
        }
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Show();
        if (IsFocused)
        {
            RestartBlink();
        }
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    private void Show()
    {
        if (TextComponent is not null && !TextComponent.IsDestroyed)
        {
            // One '*' per code point rather than per UTF-16 unit, which DisplayIndex relies on to
            // place the caret.
            TextComponent.Content = IsPassword ? new string('*', CountRunes(text)) : text;
        }
        if (Placeholder is not null && !Placeholder.IsDestroyed)
        {
            Placeholder.Enabled = text.Length == 0;
        }
    }

    private static int CountRunes(string value)
    {
        var count = 0;
        foreach (var _ in value.EnumerateRunes())
        {
            count++;
        }
        return count;
    }
}
