/*
 * Checks the host's UI components and text helpers by their visible results. Most tests open a
 * UiScene, build objects on its canvas with UiFactory, attach the component under test, then type
 * text, click or step frames and read the widget back. The scene only moves on when a test steps
 * it or clicks, so timed effects are checked at exact simulated times. Length-limit tests share
 * LimitedField; the formatting and serialisation tests need no scene.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Scripting;
using LanternKit.Host.Boot;
using LanternKit.Host.Lua;
using LanternKit.Host.Widgets;
using LanternKit.Host.Util;

namespace LanternKit.UI.Tests;

public class HostUiComponentTests
{
    private static (CheckInputLength Check, InputField Field) LimitedField(UiScene ui, SplitType type)
    {
        var fieldObject = UiFactory.CreateImage("Name", ui.Canvas, Color.White, null, new Vector2(300, 40));
        var field = fieldObject.AddComponent<InputField>();
        // The object is inactive while the component is added, so input and m_SplitType are
        // already set when it becomes active again.
        fieldObject.SetActive(false);
        var check = fieldObject.AddComponent<CheckInputLength>();
        check.input = field;
        check.m_SplitType = type;
        fieldObject.SetActive(true);
        return (check, field);
    }

    /// <summary>
    /// The limit is left at its default, which these rows show to be 12 units. Under ASCII a letter
    /// weighs 1 and a Chinese character 2, so "ab" plus five characters makes 2 + 10 = 12 and the
    /// sixth is cut. The letter é weighs 1 under Unicode but 2 under UTF8, which keeps 12 or 6 of
    /// them. A split type outside the enum keeps nothing.
    /// </summary>
    [Theory]
    [InlineData(SplitType.ASCII, "abcdefghijklm", "abcdefghijkl")]
    [InlineData(SplitType.ASCII, "一二三四五六七", "一二三四五六")]
    [InlineData(SplitType.ASCII, "????????????", "??????")]
    [InlineData(SplitType.ASCII, "ab一二三四五六", "ab一二三四五")]
    [InlineData(SplitType.Unicode, "ééééééééééééé", "éééééééééééé")]
    [InlineData(SplitType.UTF8, "ééééééééééééé", "éééééé")]
    [InlineData(SplitType.GB, "一二三四五六七", "一二三四五六")]
    [InlineData((SplitType)9, "abc", "")]
    public void Input_length_weighs_narrow_characters_1_and_wide_ones_2(SplitType type, string typed, string kept)
    {
        using var ui = new UiScene();
        var (_, field) = LimitedField(ui, type);
        field.Text = typed;
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void Input_length_added_by_a_script_to_an_active_field_limits_what_is_typed_from_its_first_frame()
    {
        using var ui = new UiScene();
        using var lua = new LanternKit.Lua.LuaState();
        LuaBindings.RegisterWith(lua.Types);
        lua.Start();
        var fieldObject = UiFactory.CreateImage("Name", ui.Canvas, Color.White, null, new Vector2(300, 40));
        var field = fieldObject.AddComponent<InputField>();
        lua.SetGlobal("go", fieldObject);
        // Unlike LimitedField, the object stays active, so the script sets input and the limit
        // only after the component was added. With a limit of 4, four letters fit, or two Chinese
        // characters at 2 units each.
        Assert.True(lua.DoString("""
            local check = go:AddComponent(CheckInputLength)
            check.input = go:GetComponent(InputField)
            check.CHARACTER_LIMIT = 4
            """));
        ui.Step();

        field.Text = "abcdefg";
        Assert.Equal("abcd", field.Text);
        field.Text = "一二三";
        Assert.Equal("一二", field.Text);
    }

    [Fact]
    public void Input_length_never_keeps_half_a_surrogate_pair()
    {
        using var ui = new UiScene();
        var (check, field) = LimitedField(ui, SplitType.ASCII);
        check.CHARACTER_LIMIT = 5;
        // The text is set without a notification and GetSplitName is then asked directly. "ab"
        // uses 2 of 5 units and the emoji does not fit whole, so the cut falls before its first
        // UTF-16 unit. "cd" would still fit but is not picked up, because the result is a prefix.
        field.SetTextWithoutNotify("ab😀cd");
        Assert.Equal("ab", check.GetSplitName(SplitType.ASCII));
    }

    [Theory]
    [InlineData(0.02)]
    [InlineData(0.033)]
    [InlineData(0.3)]
    public void FillImage_reaches_exactly_its_value_after_its_real_time(double frame)
    {
        using var ui = new UiScene();
        var meter = UiFactory.CreateImage("Meter", ui.Canvas, Color.Green);
        meter.GetComponent<Image>()!.Type = ImageType.Filled;
        meter.GetComponent<Image>()!.FillAmount = 0;
        var helper = meter.AddComponent<ImageHelper>();
        helper.FillImage(0, 1, 2);
        // Stops short of the 2-second end: with 0.3-second frames the loop ends at 1.8 seconds,
        // where the fill must still be below 1. The later steps then pass the end, here two more
        // frames to 2.4 seconds, and the fill must be exactly 1 without overshooting.
        var elapsed = 0.0;
        while (elapsed + frame < 1.9)
        {
            ui.Test.Step(frame);
            elapsed += frame;
        }
        Assert.InRange(meter.GetComponent<Image>()!.FillAmount, 0.5f, 0.9999f);
        ui.Test.Step(frame, (int)Math.Ceiling(0.2 / frame) + 1);
        Assert.Equal(1f, meter.GetComponent<Image>()!.FillAmount);
    }

    [Fact]
    public void AddNumberText_counts_one_step_a_second_then_shows_the_over_text()
    {
        using var ui = new UiScene();
        var label = UiFactory.CreateText("Score", ui.Canvas, "", 20, Color.White);
        var helper = label.AddComponent<TextHelper>();
        helper.AddNumberText(0, 10, "done", 5);
        var shown = new List<string>();
        // Runs 80 frames of 0.1 seconds, enough for five steps of (10 - 0) / 5 = 2 and the closing
        // text. The label is read before each step, so the starting "0" is seen, and only changes
        // are recorded.
        for (var frame = 0; frame < 8 * 10; frame++)
        {
            var text = label.GetComponent<Text>()!.Content;
            if (shown.Count == 0 || shown[^1] != text)
            {
                shown.Add(text);
            }
            ui.Test.Step(0.1);
        }
        Assert.Equal(["0", "2", "4", "6", "8", "10", "done"], shown);
    }

    /// <summary>
    /// The first input holds a backslash followed by the letter n, not a line break; FormatText
    /// turns that pair into one.
    /// </summary>
    [Theory]
    [InlineData("line one\\nline two", "line one\nline two")]
    [InlineData("a@b", "a\u3000b")]
    public void FormatText_makes_line_breaks_and_ideographic_spaces(string input, string expected)
    {
        Assert.Equal(expected, GlobalExtension.FormatText(input));
        Assert.Equal(2, GlobalExtension.FormatText("x\\ny").Split('\n').Length);
    }

    [Fact]
    public void The_trigger_listener_calls_only_the_callbacks_that_are_set()
    {
        using var ui = new UiScene();
        var target = UiFactory.CreateImage("Target", ui.Canvas, Color.White);
        var listener = EventTriggerListener.Get(target);
        Assert.Same(listener, EventTriggerListener.Get(target));
        var calls = new List<string>();
        listener.onPointerDown += (go, _) => calls.Add("down " + go.Name);
        ui.Click(ui.Window(0, 0));
        Assert.Equal(["down Target"], calls);

        listener.onPointerClick += (_, _) => calls.Add("first");
        // Plain assignment replaces the whole delegate, so "first" is dropped, while onPointerDown
        // keeps its own callback and runs before the click.
        listener.onPointerClick = (_, _) => calls.Add("second");
        ui.Click(ui.Window(0, 0));
        Assert.Equal(["down Target", "down Target", "second"], calls);
    }

    [Fact]
    public void Gray_helpers_swap_only_the_default_material()
    {
        using var ui = new UiScene();
        var button = UiFactory.CreateButton("Buy", ui.Canvas, "Buy", new Vector2(100, 40), Vector2.Zero, Color.White);
        button.DisableButton(false);
        Assert.False(button.Interactable);
        Assert.Equal(LanternKit.Engine.Media.Textures.Material.DefaultGray, button.TargetGraphic!.Material);
        Assert.Equal(new Color(0, 0, 1, 1), button.Colors.DisabledColor);

        var custom = new LanternKit.Engine.Media.Textures.Material("Glow");
        var image = UiFactory.CreateImage("Icon", ui.Canvas, Color.White).GetComponent<Image>()!;
        image.Material = custom;
        // A custom material survives ToGray, but the colour is still overwritten, so the two
        // effects are checked separately.
        image.ToGray();
        Assert.Same(custom, image.Material);
        Assert.Equal(new Color(0, 0, 1, 1), image.Color);
    }

    [Fact]
    public void The_language_table_and_serialisation_holders_round_trip()
    {
        Assert.Equal("artfont_zh", MultiLanguageHelper.GetItem(0)!.DirName);
        Assert.Equal("_kr", MultiLanguageHelper.GetItem(3)!.SpriteNameSuffix);
        var map = new Serialization<string, int>(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 });
        // The hooks are called by hand: this one before serialising, and OnAfterDeserialize before
        // target is read.
        map.OnBeforeSerialize();
        var json = System.Text.Json.JsonSerializer.Serialize(map);
        var back = System.Text.Json.JsonSerializer.Deserialize<Serialization<string, int>>(json)!;
        back.OnAfterDeserialize();
        Assert.Equal(2, back.target["b"]);
    }
}
