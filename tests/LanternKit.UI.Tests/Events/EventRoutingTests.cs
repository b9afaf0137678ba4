/*
 * Drives the UI event system with queued pointer, scroll and key input and checks which object
 * hears what, and in which order. Positions are given relative to the canvas middle and converted
 * by the scene helper. Buttons record clicks in a list or counter, while the drag test uses a
 * component that logs each event it receives. Queued input has no effect until frames are stepped,
 * so assertions follow a click helper or an explicit step.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.UI.Tests;

public class EventRoutingTests
{
    /// <summary>
    /// Implements the pointer, drag, drop and scroll handler interfaces so that one list shows the
    /// exact order in which a single object heard them.
    /// </summary>
    private sealed class Journal : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
    {
        public List<string> Lines { get; } = [];

        public void OnPointerEnter(PointerEventData e) => Lines.Add("enter");
        public void OnPointerExit(PointerEventData e) => Lines.Add("exit");
        public void OnPointerDown(PointerEventData e) => Lines.Add("down");
        public void OnPointerUp(PointerEventData e) => Lines.Add("up");
        public void OnPointerClick(PointerEventData e) => Lines.Add("click");
        public void OnBeginDrag(PointerEventData e) => Lines.Add("begin");
        public void OnDrag(PointerEventData e) => Lines.Add("drag");
        public void OnEndDrag(PointerEventData e) => Lines.Add("end");
        public void OnDrop(PointerEventData e) => Lines.Add("drop");
        public void OnScroll(PointerEventData e) => Lines.Add("scroll " + e.ScrollDelta.Y);
    }

    [Fact]
    public void A_click_goes_to_the_top_most_hit_and_a_press_moved_off_is_no_click()
    {
        using var ui = new UiScene();
        var below = UiFactory.CreateButton("Below", ui.Canvas, "B", new Vector2(200, 100), Vector2.Zero, Color.White);
        var above = UiFactory.CreateButton("Above", ui.Canvas, "A", new Vector2(100, 50), Vector2.Zero, Color.White);
        var clicks = new List<string>();
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));

        ui.Click(ui.Window(0, 0));
        // The upper button reaches only 50 by 25 from the middle and the lower one 100 by 50, so
        // (80, 40) hits the lower button alone.
        ui.Click(ui.Window(80, 40));
        // Pressed on the upper button but released outside both, so neither list entry is added.
        ui.Click(ui.Window(0, 0), releaseAt: ui.Window(300, 250));

        Assert.Equal(["above", "below"], clicks);
    }

    [Fact]
    public void Hit_test_flags_canvas_groups_and_interactable_decide_who_gets_the_click()
    {
        using var ui = new UiScene();
        var below = UiFactory.CreateButton("Below", ui.Canvas, "B", new Vector2(200, 100), Vector2.Zero, Color.White);
        var group = UiFactory.CreateRect("Group", ui.Canvas, new Vector2(800, 600));
        var canvasGroup = group.AddComponent<CanvasGroup>();
        var above = UiFactory.CreateButton("Above", group, "A", new Vector2(100, 50), Vector2.Zero, Color.White);
        var clicks = new List<string>();
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));

        // Four clicks on the same spot give three entries. With raycasts unblocked the lower
        // button gets the first; the second is swallowed; with the image's raycast target off the
        // lower one gets the third; with everything restored the upper one gets the fourth.
        canvasGroup.BlocksRaycasts = false;
        ui.Click(ui.Window(0, 0));
        canvasGroup.BlocksRaycasts = true;
        canvasGroup.Interactable = false;
        ui.Click(ui.Window(0, 0));
        canvasGroup.Interactable = true;
        above.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        ui.Click(ui.Window(0, 0));
        above.SceneObject.GetComponent<Image>()!.RaycastTarget = true;
        ui.Click(ui.Window(0, 0));

        // Not interactable still takes the hit (and swallows it), as a disabled button does.
        Assert.Equal(["below", "below", "above"], clicks);
    }

    [Fact]
    public void Enter_down_up_click_exit_then_drag_drop_and_scroll_arrive_in_order()
    {
        using var ui = new UiScene();
        var source = UiFactory.CreateImage("Source", ui.Canvas, Color.White, null, new Vector2(100, 100), new Vector2(-200, 0)).AddComponent<Journal>();
        var target = UiFactory.CreateImage("Target", ui.Canvas, Color.White, null, new Vector2(100, 100), new Vector2(200, 0)).AddComponent<Journal>();

        ui.Click(ui.Window(-200, 0));
        // Moves the pointer to the gap between the two images, which span x from -250 to -150 and
        // from 150 to 250. That produces the exit and leaves the pointer outside for the next
        // part.
        ui.Test.Backend.QueuePointer(ui.Window(0, 0), false);
        ui.Step();
        Assert.Equal(["enter", "down", "up", "click", "exit"], source.Lines);

        source.Lines.Clear();
        var backend = ui.Test.Backend;
        backend.QueuePointer(ui.Window(-200, 0), false);
        backend.QueuePointer(ui.Window(-200, 0), true);
        // Still inside the source, so 20 units of movement start the drag without an exit.
        backend.QueuePointer(ui.Window(-180, 0), true);
        // Over the target now, yet the drag event still goes to the source, where the drag began.
        backend.QueuePointer(ui.Window(200, 0), true);
        backend.QueuePointer(ui.Window(200, 0), false);
        backend.QueueFrame((input, _) => input.AddScroll(2));
        // Six queued entries, six frames.
        ui.Step(6);

        // A press that became a drag ends with up and end, and gives no click. The drop goes to
        // the target under the pointer.
        Assert.Equal(["enter", "down", "begin", "drag", "exit", "drag", "up", "end"], source.Lines);
        Assert.Equal(["enter", "drop", "scroll 2"], target.Lines);
    }

    [Fact]
    public void Keyboard_submit_reaches_the_selected_button()
    {
        using var ui = new UiScene();
        var button = UiFactory.CreateButton("Button", ui.Canvas, "OK", new Vector2(100, 40), Vector2.Zero, Color.White);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // No pointer is involved: Enter reaches the button only because it is selected. The key's
        // down and up together must count as one click.
        EventSystem.Current!.SetSelectedGameObject(button.SceneObject);
        ui.Test.Backend.QueueKey(Key.Enter, true);
        ui.Test.Backend.QueueKey(Key.Enter, false);
        ui.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_without_an_event_system_warns_once()
    {
        using var ui = new UiScene();
        // Destroyed at once, so the event system is already gone when the first click is
        // processed. Two presses must still leave a single warning.
        SceneObject.DestroyImmediate(EventSystem.Current!.SceneObject);
        ui.Click(ui.Window(0, 0));
        ui.Click(ui.Window(0, 0));
        Assert.Single(ui.Test.Warnings, w => w.Contains("no active EventSystem"));
    }
}
