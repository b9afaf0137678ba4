/*
 * Plays a user's part on the UI widgets and checks what they store, report and draw. Each test
 * builds a UiScene, makes its widget with UiFactory, queues pointer, key, typing or wheel input on
 * the headless backend and then steps frames. Queued input has no effect until a step, and each
 * queued entry takes a frame of its own, so a test must step at least as many frames as it queued
 * entries. Points given to ui.Window are measured from the canvas centre, with y up.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.UI.Tests;

public class WidgetTests
{
    [Fact]
    public void A_slider_follows_a_press_and_drag_and_its_silent_setter_does_not_notify()
    {
        using var ui = new UiScene();
        var sliderObject = UiFactory.CreateImage("Slider", ui.Canvas, Color.Gray, null, new Vector2(200, 20));
        var fill = UiFactory.CreateImage("Fill", sliderObject, Color.Green).GetComponent<RectTransform>()!;
        // With no size of its own the fill covers just the span between its anchors, so the
        // slider's share can be read from AnchorMax.
        fill.SizeDelta = Vector2.Zero;
        var slider = sliderObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        var backend = ui.Test.Backend;
        // The slider is 200 wide around x = 0, so -50 lies a quarter along, 2.5 of 10, and -30
        // gives 3.5; as whole numbers these become 2 and 4, a half going to the even neighbour. 60
        // lies 0.8 along and gives 8. The release at the same point changes nothing, so it adds no
        // fourth value.
        backend.QueuePointer(ui.Window(-50, 0), true);
        backend.QueuePointer(ui.Window(-30, 0), true);
        backend.QueuePointer(ui.Window(60, 0), true);
        backend.QueuePointer(ui.Window(60, 0), false);
        ui.Step(4);
        Assert.Equal([2f, 4f, 8f], values);
        Assert.Equal(0.8f, fill.AnchorMax.X, 3);

        slider.SetValueWithoutNotify(2);
        Assert.Equal(2, slider.Value);
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void Toggles_of_a_group_keep_one_on()
    {
        using var ui = new UiScene();
        var group = ui.Canvas.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // The toggles are 40 wide with centres at x = 0, 60 and 120, so a click at 60 hits the
            // second alone.
            var toggle = UiFactory.CreateImage("T" + i, ui.Canvas, Color.White, null, new Vector2(40, 40), new Vector2(i * 60, 0)).AddComponent<Toggle>();
            toggle.Group = group;
            return toggle;
        }).ToList();
        toggles[0].IsOn = true;
        ui.Click(ui.Window(60, 0));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // Clicking the toggle that is already on would leave the group with none on, so it stays
        // on until AllowSwitchOff is set.
        ui.Click(ui.Window(60, 0));
        Assert.True(toggles[1].IsOn);
        group.AllowSwitchOff = true;
        ui.Click(ui.Window(60, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void An_input_field_takes_typing_editing_keys_the_clipboard_and_its_limit()
    {
        using var ui = new UiScene();
        var fieldObject = UiFactory.CreateImage("Field", ui.Canvas, Color.White, null, new Vector2(300, 40));
        var label = UiFactory.CreateText("Text", fieldObject, "", 18, Color.Black).GetComponent<Text>()!;
        var field = fieldObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = 8;
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        var backend = ui.Test.Backend;

        ui.Click(ui.Window(0, 0));
        Assert.True(field.IsFocused);
        // Both characters arrive in one frame and are reported as one change, "ab", not as two.
        backend.QueueFrame((input, _) => { input.AddTypedCharacter('a'); input.AddTypedCharacter('b'); });
        backend.QueueFrame((input, _) => input.AddTypedCharacter('中'));
        // Left puts the caret between b and 中, so Backspace removes the b and not the last
        // character.
        backend.QueueKey(Key.Left, true);
        backend.QueueKey(Key.Left, false);
        backend.QueueKey(Key.Backspace, true);
        backend.QueueKey(Key.Backspace, false);
        ui.Step(6);
        Assert.Equal("a中", field.Text);
        Assert.Equal("a中", label.Content);

        // The field holds 2 of its 8 characters, so only the first 6 of the 9 pasted fit; they go
        // in at the caret, which still stands after the a.
        Clipboard.Text = "123456789";
        backend.QueueFrame((input, _) => { input.SetKey(Key.Control, true); input.SetKey(Key.V, true); });
        backend.QueueFrame((input, _) => { input.SetKey(Key.Control, false); input.SetKey(Key.V, false); });
        // Enter ends the edit: the final text is reported once and the field loses focus.
        backend.QueueKey(Key.Enter, true);
        backend.QueueKey(Key.Enter, false);
        ui.Step(4);
        Assert.Equal("a123456中", field.Text);
        Assert.Equal(["ab", "ab中", "a中", "a123456中"], changes);
        Assert.Equal(["a123456中"], ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_dropdown_opens_on_click_and_an_option_click_chooses_it()
    {
        using var ui = new UiScene();
        var dropdownObject = UiFactory.CreateImage("Dropdown", ui.Canvas, Color.White, null, new Vector2(200, 30));
        var caption = UiFactory.CreateText("Label", dropdownObject, "", 16, Color.Black).GetComponent<Text>()!;
        // The caption lies over the dropdown's image, and as a raycast target it could take the
        // click meant for the dropdown.
        caption.RaycastTarget = false;
        var dropdown = dropdownObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["Easy", "Normal", "Hard"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("Easy", caption.Content);

        ui.Click(ui.Window(0, 0));
        Assert.True(dropdown.IsExpanded);
        // The list opens below: rows of 30 from y = -15; the third row is centred at -15 - 75.
        ui.Click(ui.Window(0, -90));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("Hard", caption.Content);

        ui.Click(ui.Window(0, 0));
        // This point is outside both the dropdown and its list, so the click closes the list and
        // the choice stays as it was, with no second notification.
        ui.Click(ui.Window(350, 250));
        Assert.False(dropdown.IsExpanded);
        Assert.Single(chosen);
    }

    [Fact]
    public void A_scroll_view_scrolls_its_list_with_the_wheel_and_stops_at_the_ends()
    {
        using var ui = new UiScene();
        var view = UiFactory.CreateImage("Scroll", ui.Canvas, Color.Gray, null, new Vector2(200, 100));
        view.AddComponent<RectMask2D>();
        var content = UiFactory.CreateRect("Content", view, new Vector2(200, 0));
        var contentRect = content.GetComponent<RectTransform>()!;
        // Anchored and pivoted at the view's top edge, the content grows downwards as the fitter
        // sets its height, and a positive anchored Y means it has scrolled up by that much.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>();
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 10; i++)
        {
            UiFactory.CreateImage("Row" + i, content, Color.White, null, new Vector2(200, 30));
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = contentRect;
        scroll.Horizontal = false;
        // The layout and the fitter need frames to size the content: 10 rows of 30 make 300, which
        // leaves 200 to scroll in a view of 100. A normalized position of 1 is the top, 0 the
        // bottom.
        ui.Step(2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // The pointer has to be over the view first, because the wheel acts on what lies under it.
        // Two notches then move the content 40, 20 for each.
        ui.Test.Backend.QueuePointer(ui.Window(0, 0), false);
        ui.Test.Backend.QueueFrame((input, _) => input.AddScroll(-2));
        ui.Step(2);
        Assert.Equal(40, contentRect.AnchoredPosition.Y, 3);

        // A hundred notches would move it 2000 further, but it stops at the 200 there is to
        // scroll.
        ui.Test.Backend.QueueFrame((input, _) => input.AddScroll(-100));
        ui.Step(2);
        Assert.Equal(200, contentRect.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_long_press_fires_after_its_interval_and_repeats_while_held()
    {
        using var ui = new UiScene();
        var press = UiFactory.CreateImage("Hold", ui.Canvas, Color.White).AddComponent<LongPressButton>();
        press.interval = 0.5f;
        var fired = 0;
        press.OnLongPress.AddListener(() => fired++);
        ui.Test.Backend.QueuePointer(ui.Window(0, 0), true);
        // The first of these steps also takes the press, so after five the half second has not run
        // out; after eleven, two intervals have passed and the listener has run twice.
        ui.Test.Step(0.1, 5);
        Assert.Equal(0, fired);
        ui.Test.Step(0.1, 6);
        Assert.Equal(2, fired);
        ui.Test.Backend.QueuePointer(ui.Window(0, 0), false);
        ui.Test.Step(0.1, 10);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_focused_input_field_draws_a_blinking_caret_after_its_text_and_highlights_a_selection()
    {
        using var ui = new UiScene();
        var fieldObject = UiFactory.CreateImage("Field", ui.Canvas, Color.White, null, new Vector2(300, 40));
        var label = UiFactory.CreateText("Text", fieldObject, "", 18, Color.Black, new Vector2(300, 40)).GetComponent<Text>()!;
        var field = fieldObject.AddComponent<InputField>();
        field.TextComponent = label;
        ui.Click(ui.Window(0, 0));
        ui.Test.Backend.QueueFrame((input, _) => { input.AddTypedCharacter('a'); input.AddTypedCharacter('中'); });
        ui.Step(2);

        var caret = field.Caret!;
        Assert.Equal(4, caret.Mesh.VertexCount);
        // The caret's left edge belongs where the last character's advance ends, counted from the
        // left edge of the label's rectangle.
        var end = label.CachedTextGenerator.Characters[^1];
        Assert.Equal(label.RectTransform.Rect.X + end.X + end.Advance, caret.Mesh.Vertices[0].Position.X, 3);

        ui.Test.Step(0.3, 2); // past half a second: the caret is off
        Assert.Equal(0, caret.Mesh.VertexCount);

        ui.Test.Backend.QueueFrame((input, _) => { input.SetKey(Key.Control, true); input.SetKey(Key.A, true); });
        ui.Test.Backend.QueueFrame((input, _) => { input.SetKey(Key.Control, false); input.SetKey(Key.A, false); });
        ui.Step(2);
        // Three quads of four vertices: one for each of the two selected characters and one for
        // the caret, which is showing again.
        Assert.Equal((2 + 1) * 4, caret.Mesh.VertexCount);

        field.DeactivateInputField();
        ui.Step();
        Assert.Equal(0, caret.Mesh.VertexCount);
    }
}
