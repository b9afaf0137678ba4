using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Lua;
using LanternKit.Lua.Binding;
using LanternKit.Lua.Frames;
using LanternKit.Lua.Modules.Pb;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Lua;

/// <summary>
/// Owns the game's one Lua state: creates it with its libraries and the host classes, runs "Main.lua" and its
/// <c>Main</c>, drives the scripts' frame events, and lets the host run scripts and call Lua functions by name.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component releases what it owns in OnDestroy; its life does not end in Dispose.")]
public sealed class LuaManager : SceneSingleton<LuaManager>
{
    public LuaState? luaState;
    public LuaLoader? luaLoader;
    public LuaLooper? luaLooper;
    public LuaTable? profiler;

    /// <summary>The bounds of the next state <see cref="InitLua"/> makes: 10 s a call and 1 GiB unless the settings say otherwise.</summary>
    public static LuaLimits StateLimits { get; set; } = new HostRunSettings().LuaLimits(debuggerAttached: false);

    /// <summary>Registers the host classes the scripts reach with a new state; the composition hands the host's export lists.</summary>
    internal Action<LuaTypeRegistry>? BindHostTypes { get; set; }

    /// <summary>Raised with a state that is closing, so that whatever holds its functions lets them go before they call a dead state.</summary>
    internal event Action<LuaState>? StateClosing;

    /// <summary>Creates the loader and the state, opens pb and cjson, and binds the host classes and the frame waits.</summary>
    public void InitLua()
    {
        luaLoader = new LuaLoader();
        luaState = new LuaState(StateLimits);
        OpenLibs();
        luaState.SetTop(0);
        Bind();
    }

    /// <summary>Adds the script folder, starts the state, runs "Main.lua" and <c>Main()</c>, and starts the frame driver.</summary>
    public void InitStart()
    {
        var state = luaState ?? throw new InvalidOperationException("InitStart before InitLua");
        InitLuaPath();
        state.Start();
        StartMain(state);
        StartLooper(state);
    }

    public void InitLuaBundle()
    {
    }

    public void DoFile(string filename)
    {
        if (CanUseLua())
        {
            luaState!.DoFile(filename);
        }
    }

    [LanternKit.Lua.Binding.LuaHide]
    public T? DoString<T>(string chunk) => CanUseLua() ? luaState!.DoString<T>(chunk) : default;

    /// <summary>Calls a global Lua function by its dotted name with the arguments; nothing when Lua cannot run or the function is missing.</summary>
    public void CallFunction(string funcName, params object?[]? args)
    {
        if (CanUseLua())
        {
            luaState!.CallFunction(funcName, args);
        }
    }

    /// <summary>Runs a script, then calls one of its functions with no arguments.</summary>
    public void CallLuaFunction(string path, string functionName)
    {
        var state = luaState ?? throw new InvalidOperationException("CallLuaFunction without a Lua state");
        state.DoFile(path);
        using var function = state.GetFunction(functionName);
        function?.Call();
    }

    public void LuaGC()
    {
        if (CanUseLua())
        {
            luaState!.Collect();
        }
    }

    [LanternKit.Lua.Binding.LuaHide]
    public LuaState? GetLuaState() => luaState;

    public void AddSearchPath(string path)
    {
        if (luaState is null)
        {
            return;
        }
        luaState.AddSearchPath(path);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "AddSearchPath:{0}", path));
    }

    public void RemoveSearchPath(string path)
    {
        if (luaState is null)
        {
            return;
        }
        luaState.RemoveSearchPath(path);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "RemoveSearchPath:{0}", path));
    }

    public void AttachProfiler()
    {
        if (profiler != null || luaState is null)
        {
            return;
        }
        profiler = luaState.Require(LuaState.ProfilerModule);
        profiler?.Call("start", profiler);
    }

    public void DetachProfiler()
    {
        if (profiler == null)
        {
            return;
        }
        profiler.Call("stop", profiler);
        profiler.Dispose();
        profiler = null;
        luaState?.ClearProfilerData();
    }

    /// <summary>Destroys the frame driver, drops the host callbacks made from the state's functions, and disposes the
    /// state and the loader; calling it again does nothing.</summary>
    public void Close()
    {
        if (luaState is not null)
        {
            StateClosing?.Invoke(luaState);
        }
        if (luaLooper is not null)
        {
            SceneObject.DestroyImmediate(luaLooper);
        }
        luaState?.Dispose();
        luaLoader?.Dispose();
        luaState = null;
        luaLooper = null;
        luaLoader = null;
    }

    public void Reset() => Close();

    /// <summary>The traceback of the game's script that is calling into the host now; null when none is.</summary>
    internal static string? RunningScriptTraceback() => _instance is { IsDestroyed: false, luaState: { } state } ? state.ScriptTraceback() : null;

    /// <summary>True while the frame driver, the state and the loader all exist.</summary>
    public bool CanUseLua() => luaLooper is { IsDestroyed: false } && luaState is not null && luaLoader is not null;

    protected override void OnDestroy() => Close();

    private void OpenLibs()
    {
        luaState!.OpenLibrary(PbModule.Open, "luaopen_pb");
        luaState.OpenCJson();
    }

    private void Bind()
    {
        var state = luaState!;
        state.PrintHandler = BaseLogger.LogL;
        BindHostTypes?.Invoke(state.Types);
        state.RegisterRoutines(this);
        // A studio's own script folder (--lua-dir) is searched before the game's.
        if (!AppConst.luaBundleMode && Directory.Exists(LuaConst.luaDir))
        {
            WarnOfFolderBesideProgram(LuaConst.luaDir);
            state.AddSearchPath(LuaConst.luaDir);
        }
    }

    // Without --lua-dir the folder is "Lua" beside the program: left there by accident, it would replace the game's
    // scripts without a word.
    private static void WarnOfFolderBesideProgram(string folder)
    {
        string besideProgram = Path.GetFullPath(Path.Combine(EngineRuntime.Current.Paths.AppDataPath, "Lua"));
        if (string.Equals(Path.GetFullPath(folder), besideProgram, StringComparison.Ordinal))
        {
            EngineLog.Warning($"The folder {besideProgram} beside the program is searched before the game's scripts, so its scripts " +
                "replace the game's; remove or rename it if that is not meant (a studio's own folder is given with --lua-dir)");
        }
    }

    private void InitLuaPath()
    {
        if (!AppConst.luaBundleMode)
        {
            AddSearchPath(AppConst.GameResRealPath + "/~Lua");
        }
    }

    private static void StartMain(LuaState state)
    {
        if (!state.DoFile("Main.lua"))
        {
            // Its error is logged already; looking for Main after it would only add a misleading second line.
            throw new InvalidOperationException("\"Main.lua\" did not run (its error is above)");
        }
        using var main = state.GetFunction("Main") ?? throw new InvalidOperationException("\"Main.lua\" defines no global function Main");
        main.Call();
    }

    private void StartLooper(LuaState state)
    {
        if (SceneObject.GetComponent<LuaLooper>() is { } old)
        {
            SceneObject.DestroyImmediate(old);
        }
        luaLooper = SceneObject.AddComponent<LuaLooper>();
        luaLooper.State = state;
    }
}
