/*
 * Runs one Lua script that builds a button, a label and a radar chart on the test canvas, then
 * clicks the button and checks from C# what the script's callback did. Types and the canvas global
 * must be in place before the script runs.
 */
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Lua;
using LanternKit.Host.Scripting;
using LanternKit.Host.Boot;
using LanternKit.Host.Lua;
using LanternKit.Host.Widgets;
using LanternKit.Host.Util;

namespace LanternKit.UI.Tests;

public class LuaScreenTests
{
    [Fact]
    public void A_script_builds_a_screen_binds_its_events_and_reacts_to_a_click()
    {
        using var ui = new UiScene();
        using var lua = new LuaState();
        lua.Types.Register(LuaBindings.Exports);
        lua.SetGlobal("canvas", ui.Canvas);
        // The raw string hands Lua a doubled backslash, which Lua reads as a single backslash
        // followed by n. FormatText turns that pair into the line break expected below. The
        // callback's go is the clicked object, so its name gives "Play".
        Assert.True(lua.DoString("""
            local button = UiFactory.CreateButton("Play", canvas, "Play 开始", Vector2(160, 50), Vector2(0, 0), Color(0.9, 0.9, 0.9, 1), 18)
            local label = UiFactory.CreateText("Status", canvas, "", 20, Color(1, 1, 1, 1), Vector2(300, 30), Vector2(0, -100))
            local text = UiComponentTypes.Get(label, "Text")
            local chart = UiComponentTypes.Add(UiFactory.CreateRect("Radar", canvas, Vector2(120, 120), Vector2(-200, 0)), "RadarChart")
            chart:SetEdges({ 1, 0.5, 0.75 })
            clicks = 0
            Util.AddClick(button.SceneObject, function(go)
                clicks = clicks + 1
                text.Content = GlobalExtension.FormatText("clicked\\n" .. go.Name)
            end)
            """), "the script failed");

        ui.Click(ui.Window(0, 0));
        Assert.Equal(1, lua.GetGlobal<int>("clicks"));
        var status = ui.Canvas.Find("Status")!.GetComponent<Text>()!;
        Assert.Equal("clicked\nPlay", status.Content);
        Assert.Equal(3, ui.Canvas.Find("Radar")!.GetComponent<RadarChart>()!.EdgeCount);
    }
}
