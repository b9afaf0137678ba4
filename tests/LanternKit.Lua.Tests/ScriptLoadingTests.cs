/*
 * Tests how scripts are found, loaded and reported on, plus print redirection and the profiler.
 * File tests write scripts into a temporary folder and add it as a search path, while MemoryLoader
 * replaces file access altogether. The loader in force is reached through the static
 * LuaFileLoader.Current, so Dispose releases it after each test along with the folder.
 */
namespace LanternKit.Lua.Tests;

public sealed class ScriptLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's scripts.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-lua-").FullName;

    public void Dispose()
    {
        LuaFileLoader.Current.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Write(string name, string text)
    {
        string path = Path.Combine(folder, name);
        // Names such as Logic/Game.lua need their subfolder first, as WriteAllText does not create
        // it.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Scripts_are_found_along_search_paths_by_DoFile_require_and_dofile()
    {
        Write("Logic/Game.lua", "Game = { loaded = (Game and Game.loaded or 0) + 1 } return Game");
        // WriteAllText adds no byte order mark by itself, so the leading character puts one in the
        // file; DoFile must skip it for the script to compile.
        Write("Main.lua", "\uFEFFfunction Main() started = true end");
        using var t = new LuaTestState();
        // Added with a trailing slash and removed without one below, so both spellings must lead
        // to the same entry.
        t.State.AddSearchPath(folder + "/");
        Assert.True(t.State.DoFile("Main.lua"));
        Assert.True(t.State.DoFile("Logic/Game"));
        // The counter rises once per run: DoFile made it 1, require runs the file again for 2, and
        // dofile makes it 3.
        t.Run("local g = require('Logic.Game') assert(g.loaded == 2) dofile('Logic/Game.lua')");
        Assert.Equal(3, t.Eval<int>("return Game.loaded"));
        t.State.RemoveSearchPath(folder);
        Assert.False(t.State.DoFile("Main.lua"));
        Assert.Contains(t.Errors, e => e.Contains("no script 'Main.lua'"));
    }

    [Fact]
    public void Errors_in_a_script_name_the_file_and_line()
    {
        Write("Broken.lua", "local x = 1\nlocal y = x +\n");
        Write("Fails.lua", "local function boom() error('bad state') end\nboom()\n");
        using var t = new LuaTestState();
        t.State.AddSearchPath(folder);
        Assert.False(t.State.DoFile("Broken"));
        Assert.False(t.State.DoFile("Fails"));
        Assert.Contains(t.Errors, e => e.StartsWith("Broken.lua:3:", StringComparison.Ordinal));
        Assert.Contains(t.Errors, e => e.StartsWith("Fails.lua:1: bad state", StringComparison.Ordinal) && e.Contains("in function 'boom'"));
    }

    /// <summary>
    /// Serves scripts from a dictionary whose keys have no extension. Removing ".lua" lets
    /// "Main.lua" and "Logic/Util" both match, and an unknown name gives null.
    /// </summary>
    private sealed class MemoryLoader(Dictionary<string, string> scripts) : LuaFileLoader
    {
        public List<string> Asked { get; } = [];

        public override byte[]? ReadFile(string fileName)
        {
            Asked.Add(fileName);
            return scripts.TryGetValue(fileName.Replace(".lua", ""), out string? text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        }
    }

    [Fact]
    public void The_current_loader_reads_every_script()
    {
        var loader = new MemoryLoader(new() { ["Logic/Util"] = "return { answer = 42 }", ["Main"] = "value = require('Logic.Util').answer" });
        // Constructing the loader is enough to make it current.
        Assert.Same(loader, LuaFileLoader.Current);
        using var t = new LuaTestState();
        Assert.True(t.State.DoFile("Main.lua"));
        Assert.Equal(42, t.Eval<int>("return value"));
        // DoFile passes its name on unchanged, while require turns the dots into slashes and adds
        // no extension.
        Assert.Equal(["Main.lua", "Logic/Util"], loader.Asked);
    }

    [Fact]
    public void Print_goes_to_the_hook_and_otherwise_to_the_log()
    {
        using var t = new LuaTestState();
        t.Run("print('before', 1, nil, true)");
        Assert.Contains("before\t1\tnil\ttrue", t.Infos);
        var lines = new List<string>();
        t.State.PrintHandler = lines.Add;
        t.Run("print('after')");
        Assert.Equal(["after"], lines);
    }

    [Fact]
    public void The_profiler_module_starts_stops_and_clears()
    {
        using var t = new LuaTestState();
        using LuaTable profiler = t.State.Require(LuaState.ProfilerModule)!;
        Assert.True(profiler.Call("start", profiler));
        // Samples come from a process-wide CPU timer: work in short rounds until one has landed, instead of one long loop
        // that a busy machine (or a timer signal taken on another thread) can stretch to minutes.
        t.Run($"local samples = require('{LuaState.ProfilerModule}').samples " +
              "for round = 1, 200 do local x = 0 for i = 1, 1e6 do x = x + i % 7 end if next(samples) then break end end");
        Assert.True(profiler.Call("stop", profiler));
        // Stopping keeps the samples, so the report still has text until the data is cleared.
        Assert.NotEqual("", profiler.GetFunction("report")!.Invoke<LuaTable, string>(profiler));
        t.State.ClearProfilerData();
        Assert.Equal("", profiler.GetFunction("report")!.Invoke<LuaTable, string>(profiler));
    }
}
