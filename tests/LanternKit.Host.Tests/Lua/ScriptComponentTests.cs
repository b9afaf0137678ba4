using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Lua;
using LanternKit.Host.Scripting;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Lua;
using LanternKit.Host.Widgets;

namespace LanternKit.Host.Tests.Lua;

public sealed class ScriptComponentTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime's folder already exists
    /// for the script setup.
    /// </summary>
    private readonly HostTestRuntime test = new();
    private readonly LuaState lua;

    public ScriptComponentTests()
    {
        AppConst.GameResRealPath = Path.Combine(test.Folder, "ManagedResources");
        var folder = Path.Combine(AppConst.GameResRealPath, "~Lua");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Main.lua"), "function Main() end\n");
        App.LuaMgr.InitLua();
        App.LuaMgr.InitStart();
        lua = App.LuaMgr.luaState!;
    }

    public void Dispose()
    {
        // Lua is closed first, while the runtime it works with still exists.
        App.LuaMgr.Close();
        test.Dispose();
    }

    [Fact]
    public void A_script_attaches_a_behaviour_and_a_video_player_by_their_class_tables_and_both_run()
    {
        // This DoString returns whether the chunk ran without error; the captured messages become
        // the failure text.
        Assert.True(lua.DoString("""
            Hud = {}
            function Hud.Awake(go) hudAwoke = go.Name end
            function Hud.Start() hudStarted = true end
            go = SceneObject.New("Hud")
            behaviour = go:AddComponent(LuaBehaviour)
            player = go:AddComponent(VideoPlayer)
            player:add_ErrorReceived(function(p, message) videoError = message end)
            player.Url = "missing-clip.mp4"
            player:Play()
            """), string.Join("\n", test.Messages));
        test.Step(0.02, 3);
        // The player reports its error some frames later, so up to 100 more frames of 0.02 s, two
        // seconds of engine time, are run until it arrives. If it never does, the check on
        // videoError fails instead of the test hanging.
        for (var frame = 0; frame < 100 && lua.DoString<string>("return videoError") is null; frame++)
        {
            test.Step(0.02);
        }

        Assert.Equal("Hud", lua.DoString<string>("return hudAwoke"));
        Assert.True(lua.DoString<bool>("return hudStarted"));
        Assert.False(string.IsNullOrEmpty(lua.DoString<string>("return videoError")));
        // GetComponent must give back the very objects AddComponent returned, so that == holds in
        // Lua.
        Assert.True(lua.DoString<bool>("return go:GetComponent(LuaBehaviour) == behaviour and go:GetComponent(VideoPlayer) == player"));
        Assert.True(lua.DoString<bool>("return go:GetComponent(Image) == nil"));
    }

    /// <summary>
    /// The first two rows make a component without a scene object, by New and by calling the class.
    /// The third passes a plain table, the fourth a real class that is not a component.
    /// </summary>
    [Theory]
    [InlineData("local b = LuaBehaviour.New()", "add it to a scene object with go:AddComponent(LuaBehaviour)")]
    [InlineData("local v = VideoPlayer()", "add it to a scene object with go:AddComponent(VideoPlayer)")]
    [InlineData("SceneObject.New('x'):AddComponent({})", "class expected, got table")]
    [InlineData("SceneObject.New('x'):AddComponent(Util)", "is not a component type")]
    public void Components_made_on_their_own_and_classes_that_are_not_components_are_refused(string chunk, string expected)
    {
        Assert.Contains(expected, Failure(chunk));
    }

    [Theory]
    [InlineData("VideoPanel", "VideoPanel", "StoryVideoPanel")]
    [InlineData("Image", "Image", "LanternKit.Engine.UI.Image")]
    [InlineData("CheckInputLength", "CheckInputLength", "GameLogic.CheckInputLength")]
    public void A_script_finds_a_component_by_its_script_name_whatever_the_class_is_called_in_code(string classTable, string scriptName, string otherName)
    {
        Assert.True(lua.DoString($$"""
            go = SceneObject.New("Holder")
            added = go:AddComponent({{classTable}})
            found = UiComponentTypes.Get(go, "{{scriptName}}")
            other = UiComponentTypes.Get(go, "{{otherName}}")
            """), string.Join("\n", test.Messages));

        Assert.True(lua.DoString<bool>("return added ~= nil and found == added"));
        Assert.True(lua.DoString<bool>("return other == nil"));
    }

    [Fact]
    public void Handlers_combine_with_plus_and_minus_from_functions_and_other_delegates()
    {
        var listener = new SceneObject("Ok").AddComponent<EventTriggerListener>();
        var other = new SceneObject("Other").AddComponent<EventTriggerListener>();
        var click = new SceneObject("Events").AddComponent<EventSystem>().Pointer;
        lua.DoString("""
            hits = {}
            function first(go, e) hits[#hits + 1] = "first:" .. go.Name end
            function second(go, e) hits[#hits + 1] = "second" end
            function third(go, e) hits[#hits + 1] = "third" end
            """);
        lua.SetGlobal("l", listener);
        lua.SetGlobal("o", other);

        // The steps share the same two listeners and build on each other, so their order matters.
        // The fourth puts the function on the left of the plus, and the fifth adds a handler held
        // by another listener.
        var steps = new (string Chunk, string[] Hits)[]
        {
            ("l.onPointerClick = first", ["first:Ok"]),
            ("l.onPointerClick = l.onPointerClick + second", ["first:Ok", "second"]),
            ("l.onPointerClick = l.onPointerClick - first", ["second"]),
            ("l.onPointerClick = first + l.onPointerClick", ["first:Ok", "second"]),
            ("o.onPointerClick = third; l.onPointerClick = l.onPointerClick + o.onPointerClick", ["first:Ok", "second", "third"]),
            ("l.onPointerClick = l.onPointerClick - o.onPointerClick - second", ["first:Ok"]),
        };
        foreach (var (chunk, hits) in steps)
        {
            // Clearing hits first means each step sees only the calls of its own click.
            lua.DoString("hits = {} " + chunk);
            listener.OnPointerClick(click);
            Assert.Equal(hits, lua.DoString<string[]>("return hits")!);
        }

        lua.DoString("l.onPointerClick = l.onPointerClick - first");
        // Taking away the last handler leaves null in the field, not an empty delegate.
        Assert.Null(listener.onPointerClick);
        Assert.Contains("use a function or another handler", Failure("l.onPointerClick = o.onPointerClick + 1"));
        // A function takes the delegate type of the field it is assigned to, so third becomes a
        // BaseEventDelegate in onSelect and cannot be added to a pointer handler.
        Assert.Contains("cannot add a BaseEventDelegate to a PointerEventDelegate", Failure("l.onSelect = third; l.onPointerClick = o.onPointerClick + l.onSelect"));
    }

    [Fact]
    public void One_real_click_fires_both_handlers_of_a_combined_field()
    {
        var canvas = UiFactory.CreateCanvas("Canvas", new System.Numerics.Vector2(540, 960));
        var ok = UiFactory.CreateImage("Ok", canvas, Color.White, size: new System.Numerics.Vector2(200, 200));
        lua.SetGlobal("l", EventTriggerListener.Get(ok));
        Assert.True(lua.DoString("""
            hits = {}
            l.onPointerClick = function(go, e) hits[#hits + 1] = "first:" .. go.Name end
            l.onPointerClick = l.onPointerClick + function(go, e) hits[#hits + 1] = "second" end
            """));
        var backend = (LanternKit.Engine.Backends.Headless.HeadlessBackend)test.Runtime.Backend;
        var middle = new System.Numerics.Vector2(test.Runtime.Screen.Width / 2f, test.Runtime.Screen.Height / 2f);
        // The pointer first arrives at the middle of the screen unpressed, then is pressed and
        // released there. The four frames below leave room for all three queued events.
        backend.QueuePointer(middle, false);
        backend.QueuePointer(middle, true);
        backend.QueuePointer(middle, false);
        test.Step(0.02, 4);

        Assert.Equal(["first:Ok", "second"], lua.DoString<string[]>("return hits")!);
    }

    /// <summary>Runs a chunk that must fail and gives the error line it logged.</summary>
    private string Failure(string chunk)
    {
        // Remembering the line count keeps errors logged by earlier chunks out of the result.
        var before = test.Lines.Count;
        Assert.False(lua.DoString(chunk));
        return string.Join("\n", test.Lines.Skip(before).Where(l => l.Type == LogType.Error).Select(l => l.Message));
    }

    [Theory]
    [InlineData("Util.GetPreferenceInt({}, 0)", "Util.GetPreferenceInt")]
    [InlineData("SceneObject.New('panel'):AddComponent(VideoPanel):ResolveStoryText({})", "VideoPanel.ResolveStoryText")]
    public void An_argument_error_names_the_member_as_scripts_know_it_not_its_class_in_code(string call, string label)
    {
        var message = lua.DoString<string>("local ok, err = pcall(function() return " + call + " end) return tostring(err)");

        Assert.Contains(label, message);
        Assert.DoesNotContain("ScriptUtil", message);
        Assert.DoesNotContain("StoryVideoPanel", message);
    }
}
