/*
 * Tests LuaBehaviour against a real Lua state: life-cycle calls go to the Lua table named after
 * the scene object, and clicks and toggles call Lua functions. StartLua writes a Main.lua, starts
 * the shared App.LuaMgr on it and returns a LuaSession that closes the manager at the end. Scripts
 * leave their results in Lua globals, which the tests read back with DoString.
 */
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Lua;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Tests.Lua;

public class LuaBehaviourTests
{
    [Fact]
    public void Life_cycle_goes_to_the_module_named_after_the_object()
    {
        using var test = new HostTestRuntime();
        // Declared after the runtime and so disposed before it: the Lua state closes while the
        // engine is still there.
        using var lua = StartLua(test, """
            LoginPanel = {}
            function LoginPanel.Awake(go) awoke = go.Name end
            function LoginPanel.Start() started = true end
            function LoginPanel.OnClick(go) clicked = go and go.Name or "none" end
            """);
        var panel = new SceneObject("LoginPanel").AddComponent<LuaBehaviour>();
        // Start is checked only after a frame has been stepped.
        test.Step();
        panel.OnClick();
        Assert.Equal("LoginPanel", lua.State.DoString<string>("return awoke"));
        Assert.True(lua.State.DoString<bool>("return started"));
        // OnClick without an argument hands Lua a nil, which the script records as none;
        // OnClickEvent passes the object.
        Assert.Equal("none", lua.State.DoString<string>("return clicked"));
        panel.OnClickEvent(panel.SceneObject);
        Assert.Equal("LoginPanel", lua.State.DoString<string>("return clicked"));

        SceneObject.DestroyImmediate(panel.SceneObject);
        Assert.Contains("~LoginPanel was destroy!", test.Messages);
    }

    [Fact]
    public void A_second_click_under_the_same_name_fails_and_the_first_keeps_working()
    {
        using var test = new HostTestRuntime();
        using var lua = StartLua(test, "clicks = 0 function onFirst(go) clicks = clicks + 1 end function onSecond(go) clicks = clicks + 100 end");
        var screen = new SceneObject("Screen").AddComponent<LuaBehaviour>();
        var first = Control(screen.SceneObject, "Ok");
        var second = Control(screen.SceneObject, "Ok");

        screen.AddClick(first, lua.Function("onFirst"));
        // Clicks are recorded by object name, so a second Ok is refused even though it is a
        // different object.
        Assert.Throws<InvalidOperationException>(() => screen.AddClick(second, lua.Function("onSecond")));
        first.GetComponent<Button>()!.OnClick.Invoke();
        second.GetComponent<Button>()!.OnClick.Invoke();
        // The result would be 101 if the refused call had still attached its listener to the
        // second button.
        Assert.Equal(1, lua.State.DoString<int>("return clicks"));
    }

    [Fact]
    public void Remove_then_add_again_leaves_two_listeners_one_of_them_released()
    {
        using var test = new HostTestRuntime();
        using var lua = StartLua(test, "clicks = 0 function onClick(go) clicks = clicks + 1 end");
        var screen = new SceneObject("Screen").AddComponent<LuaBehaviour>();
        var ok = Control(screen.SceneObject, "Ok");
        screen.AddClick(ok, lua.Function("onClick"));
        screen.RemoveClick(ok);
        screen.AddClick(ok, lua.Function("onClick"));

        var button = ok.GetComponent<Button>()!;
        // RemoveClick releases the Lua function but leaves the button's listener in place, so
        // adding again makes two.
        Assert.Equal(2, button.OnClick.ListenerCount);
        button.OnClick.Invoke();
        // The old listener only logs that its function was released, and the new one counts once.
        // The failure of one does not keep the other from running.
        Assert.Equal(1, lua.State.DoString<int>("return clicks"));
        Assert.Contains(test.Lines, l => l.Message.Contains("released Lua function"));
    }

    [Fact]
    public void A_child_path_registers_under_the_child_name_and_toggles_are_not_recorded()
    {
        using var test = new HostTestRuntime();
        using var lua = StartLua(test, "ons = 0 function onToggle(isOn) if isOn then ons = ons + 1 end end");
        var screen = new SceneObject("Screen").AddComponent<LuaBehaviour>();
        var bottom = new SceneObject("Bottom");
        bottom.SetParent(screen.SceneObject);
        Control(bottom, "OkButton");
        screen.AddClickToChild(screen.SceneObject, "Bottom/OkButton", lua.Function("onToggle"));
        screen.AddClickToChild(screen.SceneObject, "Bottom/Missing", lua.Function("onToggle"));
        // The key is the child's own name, not the path Bottom/OkButton. The path that leads
        // nowhere adds no entry and throws nothing.
        Assert.Equal(["OkButton"], screen.buttons.Keys);

        var toggleObject = new SceneObject("Sound");
        var toggle = toggleObject.AddComponent<Toggle>();
        screen.AddToggle(toggleObject, lua.Function("onToggle"));
        screen.AddToggle(toggleObject, lua.Function("onToggle"));
        screen.ClearClick();
        toggle.OnValueChanged.Invoke(true);
        // Both toggle listeners are still attached after ClearClick, and one change to true runs
        // each of them: 1 + 1 = 2.
        Assert.Equal(2, lua.State.DoString<int>("return ons"));
    }

    private static SceneObject Control(SceneObject parent, string name)
    {
        var control = new SceneObject(name);
        control.SetParent(parent);
        control.AddComponent<Button>();
        return control;
    }

    /// <summary>
    /// Starts the manager in folder mode. The resource path and Main.lua must be in place before
    /// InitLua and InitStart, which look for them.
    /// </summary>
    private static LuaSession StartLua(HostTestRuntime test, string script)
    {
        AppConst.GameResRealPath = Path.Combine(test.Folder, "ManagedResources");
        var folder = Path.Combine(AppConst.GameResRealPath, "~Lua");
        Directory.CreateDirectory(folder);
        // The start fails without a global Main, so an empty one is put in front. The test's
        // script follows at top level and runs on loading, so its globals exist before any
        // component is added.
        File.WriteAllText(Path.Combine(folder, "Main.lua"), "function Main() end\n" + script);
        App.LuaMgr.InitLua();
        App.LuaMgr.InitStart();
        return new LuaSession(App.LuaMgr.luaState!);
    }

    /// <summary>The started state; closing it closes the manager's state.</summary>
    private sealed class LuaSession(LuaState state) : IDisposable
    {
        public LuaState State { get; } = state;

        public LuaFunction Function(string name) => State.GetFunction(name)!;

        public void Dispose() => App.LuaMgr.Close();
    }
}
