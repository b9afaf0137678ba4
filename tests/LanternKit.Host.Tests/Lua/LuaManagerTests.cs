/*
 * Covers the Lua manager from start to close, and LuaLoader on its own. Most tests write loose
 * scripts, then start either through App.InitLuaMgr, which runs the whole sequence, or through
 * InitLua and InitStart, which leave the loading of game modules to the test. Results come back
 * through Lua globals or the captured log, because script failures are logged and not thrown.
 * App.LuaMgr is shared through App, so tests that start it also close it.
 */
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Core;
using LanternKit.Host.Scripting;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Events;
using LanternKit.Host.Lua;
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Lua;

public class LuaManagerTests
{
    /// <summary>
    /// Initialize leaves a global behind, so reading started shows that the host really called it.
    /// </summary>
    private const string GameScripts = """
        Game = {}
        function Game.Initialize() started = "yes" end
        """;

    [Fact]
    public void The_start_sequence_runs_main_the_game_modules_and_initialize_for_real()
    {
        using var test = new HostTestRuntime();
        test.WriteScripts(("Main.lua", "function Main() print('main ran') end"), ("Logic/Game.lua", GameScripts),
            ("Logic/SocketManager.lua", "SocketManager = {} function SocketManager.Start() socket = 'started' end"));
        App.Instance.InitLuaMgr();

        var messages = test.Messages.ToList();
        var finished = messages.IndexOf("### InitLuaMgr() finished");
        // Only steps reported before the finishing line count. If that line were missing, IndexOf
        // would give -1, Take would return nothing and the count of 6 would fail.
        Assert.Equal(6, messages.Take(finished).Count(m => m.StartsWith("### ", StringComparison.Ordinal) && m.EndsWith(" completed", StringComparison.Ordinal)));
        Assert.Contains("main ran", messages);
        Assert.Equal("yes", App.LuaMgr.DoString<string>("return started"));
        Assert.Equal("started", App.LuaMgr.DoString<string>("return socket"));
        Assert.Equal(1, messages.Count(m => m.StartsWith("AddSearchPath:", StringComparison.Ordinal)));
        Assert.Contains("AddSearchPath:" + AppConst.GameResRealPath + "/~Lua", messages);
        App.LuaMgr.Close();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_Lua_folder_beside_the_program_is_searched_first_and_named_in_one_warning(bool besideProgram)
    {
        using var test = new HostTestRuntime();
        test.WriteScripts(("Main.lua", "function Main() print('game main') end"), ("Logic/Game.lua", GameScripts));
        // Both cases put a second Main.lua in a folder searched first. Only the one named Lua
        // under the app data path should bring a warning; a folder configured elsewhere is used
        // silently.
        string folder = besideProgram ? Path.Combine(test.Paths.AppDataPath, "Lua") : Path.Combine(test.Folder, "studio");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Main.lua"), "function Main() print('shadow main') end");
        string kept = LuaConst.luaDir;
        // The search folder is static and must be set before the start. It is put back in finally,
        // before the assertions, so a failed test does not change later ones.
        LuaConst.luaDir = folder;
        try
        {
            App.Instance.InitLuaMgr();
        }
        finally
        {
            LuaConst.luaDir = kept;
            App.LuaMgr.Close();
        }

        Assert.Contains("shadow main", test.Messages);
        var warnings = test.Lines.Where(l => l.Type == LogType.Warning && l.Message.Contains("is searched before the game's scripts", StringComparison.Ordinal)).ToList();
        Assert.Equal(besideProgram ? 1 : 0, warnings.Count);
        if (besideProgram)
            Assert.Contains(Path.GetFullPath(folder), warnings[0].Message);
    }

    [Fact]
    public void A_missing_main_function_fails_the_start_and_the_next_steps_are_skipped()
    {
        using var test = new HostTestRuntime();
        test.WriteScripts(("Main.lua", "-- no Main here"));
        App.Instance.InitLuaMgr();

        // The failure arrives as one error line and not as an exception from InitLuaMgr. The
        // sequence stops there, so Logic/Game is not called and CanUseLua stays false.
        Assert.Contains(test.Lines, l => l.Type == LogType.Error && l.Message == "### InitLuaMgr() failed: \"Main.lua\" defines no global function Main");
        Assert.DoesNotContain("### Calling LuaMgr.DoFile(\"Logic/Game\")", test.Messages);
        Assert.False(App.LuaMgr.CanUseLua());
        App.LuaMgr.Close();
    }

    [Fact]
    public void A_syntax_error_in_main_is_reported_once_without_a_missing_main_after_it()
    {
        using var test = new HostTestRuntime();
        test.WriteScripts(("Main.lua", "function Main()\n  local x = = 1\nend"));
        App.Instance.InitLuaMgr();

        var errors = test.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        // The bad assignment is on the script's second line, hence Main.lua:2. A file that does
        // not compile defines no Main either, and that follow-on error must not be reported as
        // well.
        Assert.Single(errors, e => e.Contains("Main.lua:2:"));
        Assert.DoesNotContain(errors, e => e.Contains("defines no global function Main"));
        Assert.DoesNotContain("### Calling LuaMgr.DoFile(\"Logic/Game\")", test.Messages);
        App.LuaMgr.Close();
    }

    [Fact]
    public void Script_errors_name_the_script_and_line_and_the_frame_loop_goes_on()
    {
        using var test = new HostTestRuntime();
        test.WriteScripts(
            ("Main.lua", "function Main() end"),
            ("Logic/Game.lua", "Game = {}\nlocal x = = 1"),
            ("Logic/Broken.lua", "FrameEvents.Update:Add(function() error('boom in update') end)"));
        var lua = App.LuaMgr;
        // Starting by hand lets the test load both modules itself. The syntax error in Logic/Game
        // is logged by DoFile, so Logic/Broken still loads and hooks the frame update.
        lua.InitLua();
        lua.InitStart();
        lua.DoFile("Logic/Game");
        lua.DoFile("Logic/Broken");
        test.Step(frames: 3);

        Assert.Contains(test.Lines, l => l.Type == LogType.Error && l.Message.Contains("Logic/Game.lua:2"));
        // The same error each frame: logged once, then counted.
        EngineLog.Flush();
        Assert.Equal(1, test.Lines.Count(l => l.Type == LogType.Error && l.Message.Contains("Logic/Broken.lua:1") && l.Message.Contains("boom in update")));
        // Three frames raise the same error three times: one full line, then a count of 2 once the
        // log is flushed.
        Assert.Contains(test.Lines, l => l.Type == LogType.Error && l.Message == "… repeated 2 times");
        lua.Close();
    }

    [Fact]
    public void Guarded_calls_do_nothing_before_the_start_and_after_close_and_close_twice_is_safe()
    {
        using var test = new HostTestRuntime();
        var lua = App.LuaMgr;
        // No state exists before InitLua, so DoString gives null and CallFunction returns without
        // effect. After Close the same guards apply again.
        Assert.Null(lua.DoString<string>("return 'x'"));
        lua.CallFunction("Game.Initialize");

        test.WriteScripts(("Main.lua", "function Main() end"), ("Logic/Game.lua", GameScripts));
        lua.InitLua();
        lua.InitStart();
        Assert.True(lua.CanUseLua());
        lua.Close();
        lua.Close();
        lua.CallFunction("Game.Initialize");
        Assert.False(lua.CanUseLua());
        Assert.Null(lua.luaState);
    }

    [Fact]
    public void Host_callbacks_reach_the_scripts_through_the_bindings()
    {
        using var test = new HostTestRuntime();
        test.WriteScripts(("Main.lua", """
            function Main()
                local bus = GameEvent.New()
                bus:AddEvent("hit", function(a, b) hits = a + b end, false)
                bus:DispatchEvent("hit", { 2, 3 })
                version = VersionManager.VersionCompare("1.0.1", "1.0.0")
                uid = Util.Uid("abc_12_345")
            end
            """));
        var lua = App.LuaMgr;
        lua.InitLua();
        lua.InitStart();
        // The table { 2, 3 } is spread into the handler's two arguments, giving 5. The other two
        // values come back from host methods that Main called.
        Assert.Equal(5, lua.DoString<int>("return hits"));
        Assert.Equal(3, lua.DoString<int>("return version"));
        Assert.Equal("345", lua.DoString<string>("return uid"));
        lua.Close();
    }

    /// <summary>
    /// The key drops the extension. It also drops lua/ when the name was given with that prefix in
    /// lower case, but Lua/x keeps it and becomes lua/x.
    /// </summary>
    [Theory]
    [InlineData("lua/Lua_Logic.unity3d", "lua/lua_logic.unity3d", "lua_logic")]
    [InlineData("Lua/x.unity3d", "lua/x.unity3d", "lua/x")]
    public void AddBundle_reads_the_lower_cased_file_and_registers_the_short_key(string name, string file, string key)
    {
        using var test = new HostTestRuntime();
        // The file is written under its lower-cased name, so on a case-sensitive file system the
        // test passes only if AddBundle lowers the name before opening it.
        var path = LanternKit.Host.Scripting.ScriptUtil.DataPath + file;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var writer = new BundleWriter(new ArchiveWriterOptions { PrefixLength = 128 });
        writer.AddText("Logic%Game%64", GameScripts);
        writer.WriteToFile(path);

        using var loader = new LuaLoader();
        loader.AddBundle(name);
        loader.AddBundle("lua/missing.unity3d");

        // The missing bundle is passed over without an exception or an entry, so the one key left
        // is the loaded file's.
        Assert.Equal([key], loader.SearchBundles.Keys);
        ((AssetBundle)loader.SearchBundles[key]).Unload(true);
    }

    [Fact]
    public void Folder_mode_reads_scripts_with_or_without_the_extension()
    {
        using var test = new HostTestRuntime();
        test.WriteScripts(("Main.lua", "-- main"));
        using var loader = new LuaLoader();
        loader.AddSearchPath(AppConst.GameResRealPath + "/~Lua");
        Assert.Equal(loader.ReadFile("Main.lua"), loader.ReadFile("Main"));
        // Without this check the comparison above would also hold if both reads had found nothing.
        Assert.NotNull(loader.ReadFile("Main"));
    }
}
