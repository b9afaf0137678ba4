using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LanternKit.Engine.Core;
using LanternKit.Lua.Binding;
using LanternKit.Lua.Marshalling;
using LanternKit.Lua.Modules;
using LanternKit.Lua.Modules.Pb;
using LanternKit.Lua.Native;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua;

/// <summary>The one LuaJIT state of the game: runs scripts, holds the registered host classes and the references into Lua.</summary>
/// <remarks>
/// Main thread only. Every call into Lua is protected: a script error is written to the engine log with its traceback
/// and reported to the caller as false, null or default, never thrown at the frame loop.
/// </remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>The module name of the script profiler (functions "start", "stop", "report", "clear").</summary>
    public const string ProfilerModule = "LanternKit.Profiler";

    /// <summary>The chunk name of <see cref="DoString{T}"/> when the caller gives none.</summary>
    public const string DefaultChunkName = "LuaState.DoString";

    private nint mainThread;
    private readonly List<int> callbackIds = [];
    private readonly ConcurrentQueue<int> pendingReleases = new();
    private readonly int coreRef;
    internal int CoreRef => coreRef;
    private readonly int errorHandlerRef;
    private readonly int objectCacheRef;
    private int[] valueMetatables = [];

    internal readonly ObjectTable Objects;

    /// <summary>The objects of <see cref="Objects"/> by userdata address, one read nearer for a method's self.</summary>
    internal readonly AddressMap ObjectAddresses;
    internal readonly DelegateCache Delegates;
    internal readonly PbSchema Pb = new();

    // The native record of the running host call; a closed state points at a zeroed one of its own.
    private CallInfo* callInfo;
    private static readonly CallInfo* ClosedCallInfo = (CallInfo*)NativeMemory.AllocZeroed((nuint)sizeof(CallInfo));

    /// <summary>The thread whose stack calls use: the main thread, or the coroutine that is calling into the host (the
    /// C frame of each host call sets it and puts it back).</summary>
    internal nint CurrentThread => callInfo->Thread;

    /// <summary>The address of the userdata in slot 1 of the running host call (a method's self, looked up only when a
    /// wrapper asks for it), or 0.</summary>
    internal nint SelfAddress => callInfo->Self;

    /// <summary>Where the native allocator reads how deep the host is inside Lua code: 0 while a host callback runs, so
    /// that no allocation fails under managed frames (the error would unwind through them).</summary>
    internal int* LuaDepth => &callInfo->LuaDepth;

    // What the C frame hands each native entry, so that it finds its state in one read (weak: the state's lifetime
    // stays its owner's).
    private GCHandle handle;

    /// <summary>The state behind the handle a native entry is handed, or null once it is closed.</summary>
    internal static LuaState? FromHandle(nint host) =>
        host == 0 ? null : Unsafe.As<LuaState>(GCHandle.FromIntPtr(host).Target);

    public LuaState() : this(default)
    {
    }

    /// <summary>A state held to <paramref name="limits"/>. The watchdog polls on a timer of its own, or, when
    /// <paramref name="watchdogClock"/> is given, whenever its owner calls <see cref="LuaWatchdog.Poll"/>.</summary>
    public LuaState(LuaLimits limits, IClock? watchdogClock = null)
    {
        Objects = new ObjectTable();
        ObjectAddresses = Objects.ByAddress;
        mainThread = LuaTrampoline.lk_newstate((nuint)Math.Max(0, limits.MemoryBytes));
        if (mainThread == 0) throw new LuaException("cannot create a Lua state (out of memory)");
        LuaStack.Direct = LuaTrampoline.lk_direct_self() != 0;
        Limits = limits;
        callInfo = LuaTrampoline.lk_call_info(mainThread);
        handle = GCHandle.Alloc(this, GCHandleType.Weak);
        callInfo->Host = GCHandle.ToIntPtr(handle);
        nint L = mainThread;
        luaL_openlibs(L);
        if (limits.CallSeconds > 0)
        {
            // Compiled traces never look at hooks, so a loop the JIT compiled could not be interrupted
            // (opening the jit library turns the compiler on: this comes after it).
            _ = LuaTrampoline.lk_setjit(L, 0);
            Watchdog = new LuaWatchdog(L, limits.CallSeconds, watchdogClock);
        }
        else if (!CompilerHasRoom(L))
        {
            _ = LuaTrampoline.lk_setjit(L, 0);
            LuaLog.Warning("LuaJIT found no room for machine code near its library in this process, so scripts run in the " +
                "interpreter (same results, slower loops); the next start of the program may find room");
        }
        Delegates = new DelegateCache(this);

        // Host object userdata by handle, weak so that Lua collects them.
        lua_newtable(L);
        lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "v");
        LuaApi.SetField(L, -2, "__mode");
        _ = lua_setmetatable(L, -2);
        objectCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_createtable(L, 0, 4);
        PushCallback(L, Print, "print");
        LuaApi.SetField(L, -2, "print");
        PushCallback(L, LoadModule, "require");
        LuaApi.SetField(L, -2, "loadmodule");
        PushCallback(L, LoadFileCallback, "loadfile");
        LuaApi.SetField(L, -2, "loadfile");
        PushCallback(L, LogError, "logerror");
        LuaApi.SetField(L, -2, "logerror");
        RunEmbedded(L, "Core.lua", 1, 1);
        coreRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(L, LUA_REGISTRYINDEX, coreRef);
        GetField(L, -1, "onerror");
        errorHandlerRef = luaL_ref(L, LUA_REGISTRYINDEX);
        RunEmbedded(L, "Values.lua", 1, 0); // the core table is the argument
        lua_settop(L, 0);

        Types = new LuaTypeRegistry(this);
        PbModule.Preload(this);
        PreloadEmbedded(L, ProfilerModule, "Profiler.lua");
    }

    /// <summary>The bounds this state was made with.</summary>
    public LuaLimits Limits { get; }

    /// <summary>What interrupts calls that run too long; null when calls have no time limit.</summary>
    public LuaWatchdog? Watchdog { get; }

    /// <summary>The registered host classes; register every class the scripts use before <see cref="Start"/>.</summary>
    public LuaTypeRegistry Types { get; }

    /// <summary>Receives each line that scripts print; the engine log's info level when unset.</summary>
    public Action<string>? PrintHandler { get; set; }

    public bool IsStarted { get; private set; }

    public bool IsDisposed => mainThread == 0;

    /// <summary>The native main thread (lua_State*), for raw C API work such as opening native libraries.</summary>
    public nint MainThread => mainThread;

    // Start-up ---------------------------------------------------------------------------------

    /// <summary>Finishes start-up: runs the layer's own scripts (frame events, waits, profiler) once the classes are registered.</summary>
    public void Start()
    {
        if (IsStarted) return;
        BindFrameEvents();
        IsStarted = true;
    }

    /// <summary>Calls a native Lua library's entry function (luaopen_*) and leaves its result (the module) on top of the stack.</summary>
    public void OpenLibrary(nint entryFunction)
    {
        nint L = CurrentThread;
        lua_pushcclosure(L, entryFunction, 0);
        CallOpener(L);
    }

    /// <summary>Calls a host-side library entry (such as <see cref="PbModule.Open"/>) and leaves the module on top of the stack.</summary>
    public void OpenLibrary(LuaCallback entry, string name)
    {
        nint L = CurrentThread;
        PushCallback(L, entry, name);
        CallOpener(L);
    }

    private void CallOpener(nint L)
    {
        int top = lua_gettop(L) - 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, errorHandlerRef);
        lua_insert(L, -2);
        int rc = ProtectedCall(L, 0, 1, top + 1);
        string? error = rc != 0 ? LuaApi.ToString(L, -1) : null;
        lua_remove(L, top + 1);
        if (error != null)
        {
            lua_settop(L, top);
            throw new LuaException(error);
        }
    }

    /// <summary>Stores lua-cjson's "cjson" and "cjson.safe" modules in package.loaded, so that scripts require them without a file.</summary>
    public void OpenCJson()
    {
        PushRegistryField("_LOADED");
        OpenLibrary(CJson.Open);
        SetField(-2, "cjson");
        OpenLibrary(CJson.OpenSafe);
        SetField(-2, "cjson.safe");
        SetTop(0);
    }

    // Raw stack access ----------------------------------------------------------------------------

    public int GetTop() => lua_gettop(CurrentThread);

    public void SetTop(int top) => lua_settop(CurrentThread, top);

    /// <summary>Pushes the field <paramref name="key"/> of the registry table (for example "_LOADED").</summary>
    public void PushRegistryField(string key) => GetField(CurrentThread, LUA_REGISTRYINDEX, key);

    /// <summary>Pops the top value into field <paramref name="key"/> of the table at <paramref name="index"/>.</summary>
    public void SetField(int index, string key) => LuaApi.SetField(CurrentThread, index, key);

    // Scripts ----------------------------------------------------------------------------------

    /// <summary>Adds a folder that scripts are searched in (through the current loader).</summary>
    public void AddSearchPath(string path) => LuaFileLoader.Current.AddSearchPath(path);

    public void RemoveSearchPath(string path) => LuaFileLoader.Current.RemoveSearchPath(path);

    /// <summary>Runs a script read through the current loader's ReadFile; false (after an error line) when it is missing or fails.</summary>
    public bool DoFile(string fileName)
    {
        DrainReleases();
        nint L = CurrentThread;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, errorHandlerRef);
        if (!LoadScript(L, fileName, out string? error))
        {
            lua_settop(L, top);
            // The missing-script text is shaped for require's searcher list; on its own it reads better trimmed.
            LuaLog.Error(error!.StartsWith('\n') ? $"cannot run {fileName}: {error.Trim()}" : error);
            return false;
        }
        return EndCall(top, 0);
    }

    /// <summary>Runs Lua text and converts its first result to <typeparamref name="T"/>; default on any error.</summary>
    public T? DoString<T>(string chunk, string chunkName = DefaultChunkName)
    {
        DrainReleases();
        nint L = CurrentThread;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, errorHandlerRef);
        if (!LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, out string? error))
        {
            lua_settop(L, top);
            LuaLog.Error(error!);
            return default;
        }
        return EndCall<T>(top);
    }

    /// <summary>Runs Lua text for its effects; false on error.</summary>
    public bool DoString(string chunk, string chunkName = DefaultChunkName)
    {
        nint L = CurrentThread;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, errorHandlerRef);
        if (!LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, out string? error))
        {
            lua_settop(L, top);
            LuaLog.Error(error!);
            return false;
        }
        return EndCall(top, 0);
    }

    /// <summary>The global function at a dotted path ("Game.Initialize"), or null (with an error line when <paramref name="reportMissing"/>).</summary>
    public LuaFunction? GetFunction(string name, bool reportMissing = true)
    {
        nint L = CurrentThread;
        int top = lua_gettop(L);
        try
        {
            if (!PushPath(L, name)) return null;
            if (lua_type(L, -1) == LUA_TFUNCTION) return new LuaFunction(this, Reference(L, -1));
            if (reportMissing) LuaLog.Error($"Lua function {name} not exists");
            return null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Looks up the global function at a dotted path and calls it with each value pushed by its run-time type,
    /// without keeping a reference; false (with an error line) when it is missing or fails.</summary>
    public bool CallFunction(string name, params object?[]? args)
    {
        if (!pendingReleases.IsEmpty) DrainReleases();
        nint L = CurrentThread;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, errorHandlerRef);
        if (PushPathFast(L, name, top + 1) != LUA_TFUNCTION)
        {
            if (lua_gettop(L) > top + 1) LuaLog.Error($"Lua function {name} not exists");
            lua_settop(L, top);
            return false;
        }
        PushArguments(L, args);
        return EndCall(top, 0);
    }

    /// <summary>The global table at a dotted path, or null.</summary>
    public LuaTable? GetTable(string name)
    {
        nint L = CurrentThread;
        int top = lua_gettop(L);
        try
        {
            if (!PushPath(L, name)) return null;
            return lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, Reference(L, -1)) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Loads a module with require and returns it as a table, or null (with an error line).</summary>
    public LuaTable? Require(string module)
    {
        nint L = CurrentThread;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, errorHandlerRef);
        GetField(L, LUA_GLOBALSINDEX, "require");
        LuaApi.PushString(L, module);
        if (!EndCall(top, 1, keepResults: true)) return null;
        try
        {
            if (lua_type(L, -1) == LUA_TTABLE) return new LuaTable(this, Reference(L, -1));
            LuaLog.Error($"module {module} is not a table");
            return null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A global value by dotted path, read as T (default when absent or not convertible).</summary>
    public T? GetGlobal<T>(string name)
    {
        nint L = CurrentThread;
        int top = lua_gettop(L);
        try
        {
            return PushPath(L, name) ? LuaMarshal.Typed<T>.Read(this, L, -1) : default;
        }
        catch (LuaException e)
        {
            LuaLog.Error($"{name}: {e.Message}");
            return default;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Sets a global variable.</summary>
    public void SetGlobal<T>(string name, T value)
    {
        nint L = CurrentThread;
        LuaMarshal.Typed<T>.Push(this, L, value);
        LuaApi.SetField(L, LUA_GLOBALSINDEX, name);
    }

    /// <summary>A full garbage collection of the state, then the release of references the host dropped.</summary>
    public void Collect()
    {
        if (IsDisposed) return;
        _ = lua_gc(mainThread, LUA_GCCOLLECT, 0);
        DrainReleases();
    }

    /// <summary>Drops the samples the profiler has gathered (when it was loaded).</summary>
    public void ClearProfilerData()
    {
        using LuaTable? loaded = GetTable("package.loaded");
        using LuaTable? profiler = loaded?.Get<LuaTable>(ProfilerModule);
        profiler?.Call("clear");
    }

    /// <summary>Why the native libraries the states need cannot load, as one line with the fix; null when they load.</summary>
    public static string? FindMissingNativeLibrary() => NativeLibraries.FindMissing();

    /// <summary>Kilobytes of memory in use by the state.</summary>
    public int MemoryKilobytes => IsDisposed ? 0 : lua_gc(mainThread, LUA_GCCOUNT, 0);

    public void Dispose()
    {
        if (IsDisposed) return;
        nint L = mainThread;
        Watchdog?.Dispose();
        LuaTrampoline.lk_close(L); // runs the finalizers of the remaining userdata, which still need the callbacks
        mainThread = 0;
        callInfo = ClosedCallInfo;
        handle.Free();
        foreach (int id in callbackIds) CallbackTable.Remove(id);
        callbackIds.Clear();
        pendingReleases.Clear();
    }

    // Calls --------------------------------------------------------------------------------------

    internal bool BeginCall(int reference, out int top)
    {
        if (!pendingReleases.IsEmpty) DrainReleases();
        nint L = CurrentThread;
        EnsureStack(L, 8);
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, errorHandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return true;
    }

    // lua_pcall, marking the state as running Lua code, where the memory limit applies (a host callback inside marks
    // it back to 0 while it runs).
    private int ProtectedCall(nint L, int args, int results, int handler)
    {
        (*LuaDepth)++;
        int rc = lua_pcall(L, args, results, handler);
        (*LuaDepth)--;
        return rc;
    }

    /// <summary>Runs the function above the error handler at top+1 with the values above it as arguments.</summary>
    internal bool EndCall(int top, int results, bool keepResults = false)
    {
        string? error = RunCall(top, results, keepResults);
        if (error == null) return true;
        LuaLog.Error(error);
        return false;
    }

    /// <summary>As <see cref="EndCall(int, int, bool)"/>, for a call through a delegate: a Lua error is thrown to the
    /// host code that called the delegate, which decides what it means.</summary>
    internal void EndDelegateCall(int top)
    {
        if (RunCall(top, 0, keepResults: false) is { } error) throw new LuaScriptException(error);
    }

    internal T? EndDelegateCall<T>(int top)
    {
        if (RunCall(top, 1, keepResults: true) is { } error) throw new LuaScriptException(error);
        nint L = CurrentThread;
        try
        {
            return LuaMarshal.Typed<T>.Read(this, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // The protected call itself: null on success, else the error text (the stack is back at top).
    private string? RunCall(int top, int results, bool keepResults)
    {
        nint L = CurrentThread;
        int args = lua_gettop(L) - top - 2;
        Watchdog?.Enter();
        int rc = ProtectedCall(L, args, results, top + 1);
        Watchdog?.Exit();
        if (rc != 0)
        {
            string message = LuaApi.ToString(L, -1) ?? "(error object is not a string)";
            if (rc == LUA_ERRMEM)
            {
                message = DescribeMemoryError(message);
                // What the failed call built is garbage now; left for the collector's own pace, it would fail the next calls too.
                lua_settop(L, top);
                _ = lua_gc(mainThread, LUA_GCCOLLECT, 0);
            }
            lua_settop(L, top);
            return message;
        }
        if (!keepResults) lua_settop(L, top);
        return null;
    }

    private string DescribeMemoryError(string message) =>
        Limits.MemoryBytes > 0
            ? $"{message} (the Lua state holds {(long)LuaTrampoline.lk_memory_used(mainThread) >> 20} MiB; its limit is {Limits.MemoryBytes >> 20} MiB)"
            : message;

    internal T? EndCall<T>(int top)
    {
        if (!EndCall(top, 1, keepResults: true)) return default;
        nint L = CurrentThread;
        try
        {
            return LuaMarshal.Typed<T>.Read(this, L, -1);
        }
        catch (LuaException e)
        {
            LuaLog.Error($"result of Lua call: {e.Message}");
            return default;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal void PushArguments(nint L, object?[]? args)
    {
        if (args == null || args.Length == 0) return;
        EnsureStack(L, args.Length + 2);
        foreach (object? arg in args) PushAny(L, arg);
    }

    // Protected table access; an error is logged and leaves the stack as it was before the key.
    internal bool GetTable(nint L, int tableIndex) => Checked(L, LuaTrampoline.lk_pgettable(L, tableIndex), "error in __index");

    internal bool SetTable(nint L, int tableIndex) => Checked(L, LuaTrampoline.lk_psettable(L, tableIndex), "error in __newindex");

    private static bool Checked(nint L, int rc, string fallbackMessage)
    {
        if (rc == 0) return true;
        LuaLog.Error(LuaApi.ToString(L, -1) ?? fallbackMessage);
        lua_pop(L, 1);
        return false;
    }

    // The host calls the same few script functions every frame: their path keys are interned once, and the walk
    // needs no protected call unless a part is missing from a table with a metatable (only then can an __index run or
    // raise). The last path is kept by reference, since callers pass the same literal each frame and hashing it cost
    // more than the walk. Answers the type of the value pushed; the stack top is given, since each call into LuaJIT
    // counts here.
    private int PushPathFast(nint L, string path, int top)
    {
        int[]? keys = ReferenceEquals(path, lastPath) ? lastKeys : null;
        if (keys == null && !pathKeys.TryGetValue(path, out keys))
        {
            if (pathKeys.Count >= MaxInternedPaths) return PushPathTyped(L, path);
            keys = InternPathKeys(L, path);
            if (keys == null) return PushPathTyped(L, path);
            pathKeys[path] = keys;
        }
        lastPath = path;
        lastKeys = keys;
        fixed (int* k = keys)
        {
            int type = LuaTrampoline.lk_rawpath(L, k, keys.Length, top);
            return type >= 0 ? type : PushPathTyped(L, path);
        }
    }

    // The protected walk, for paths the raw walk cannot take; LUA_TNONE when it failed (the error is logged).
    private int PushPathTyped(nint L, string path) => PushPath(L, path) ? lua_type(L, -1) : LUA_TNONE;

    private string? lastPath;
    private int[]? lastKeys;
    private const int MaxInternedPaths = 256;
    private readonly Dictionary<string, int[]> pathKeys = new(StringComparer.Ordinal);

    /// <summary>Registry references to the Lua strings of a path's parts, made under a protected call; null if that fails.</summary>
    private int[]? InternPathKeys(nint L, string path)
    {
        string[] parts = path.Split('.');
        var keys = new int[parts.Length];
        for (int k = 0; k < parts.Length; k++)
        {
            if (LuaTrampoline.PushStringProtected(L, parts[k]) != 0)
            {
                lua_pop(L, 1);
                for (int j = 0; j < k; j++) luaL_unref(L, LUA_REGISTRYINDEX, keys[j]);
                return null;
            }
            keys[k] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        return keys;
    }

    private bool PushPath(nint L, string path)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
        Span<byte> bytes = max <= 512 ? stackalloc byte[max] : new byte[max];
        int n = System.Text.Encoding.UTF8.GetBytes(path, bytes);
        bytes[n] = 0;
        fixed (byte* p = bytes)
        {
            if (LuaTrampoline.lk_getpath(L, p) == 0) return true;
        }
        LuaLog.Error(LuaApi.ToString(L, -1) ?? $"error looking up {path}");
        lua_pop(L, 1);
        return false;
    }

    // References -------------------------------------------------------------------------------

    /// <summary>A registry reference to the value at <paramref name="index"/> (the value stays on the stack).</summary>
    internal int Reference(nint L, int index)
    {
        lua_pushvalue(L, index);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void Release(int reference)
    {
        if (!IsDisposed) luaL_unref(mainThread, LUA_REGISTRYINDEX, reference);
    }

    internal void ReleaseLater(int reference)
    {
        if (!IsDisposed) pendingReleases.Enqueue(reference);
    }

    private void DrainReleases()
    {
        while (pendingReleases.TryDequeue(out int reference)) Release(reference);
    }

    internal string? DescribeFunction(int reference)
    {
        if (IsDisposed) return null;
        nint L = CurrentThread;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, coreRef);
        GetField(L, -1, "describe");
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        string? where = lua_pcall(L, 1, 1, 0) == 0 ? LuaApi.ToString(L, -1) : null;
        lua_settop(L, top);
        return where;
    }

    // Host callbacks -------------------------------------------------------------------------------

    /// <summary>Pushes a Lua function that calls <paramref name="callback"/>; the callback lives as long as the state.</summary>
    public void PushFunction(LuaCallback callback, string name) => PushCallback(CurrentThread, callback, name);

    /// <summary>Sets a global Lua function that calls <paramref name="callback"/>.</summary>
    public void RegisterFunction(string name, LuaCallback callback)
    {
        nint L = CurrentThread;
        PushCallback(L, callback, name);
        LuaApi.SetField(L, LUA_GLOBALSINDEX, name);
    }

    /// <summary>Pushes a Lua function that calls <paramref name="callback"/>; a <paramref name="method"/> reads its
    /// self through <see cref="SelfAddress"/>.</summary>
    internal void PushCallback(nint L, LuaCallback callback, string name, bool method = false)
    {
        int id = CallbackTable.Add(this, callback, name);
        callbackIds.Add(id);
        LuaTrampoline.lk_pushfunction(L, id, method ? 1 : 0, CallbackTable.EntryOf(callback));
    }

    /// <summary>Pushes the error of a failed host callback (message, script position, traceback) and returns the code that makes the trampoline raise it.</summary>
    internal int PushHostError(nint L, Exception e, string name)
    {
        try
        {
            string text = e is LuaException or LuaScriptException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            LuaTrampoline.lk_where(L, 1);
            string where = LuaApi.ToString(L, -1) ?? "";
            lua_pop(L, 1);
            byte[] message = System.Text.Encoding.UTF8.GetBytes($"{where}{name}: {text}\0");
            fixed (byte* p = message) luaL_traceback(L, L, p, 1);
        }
        catch (Exception)
        {
            lua_pushnil(L);
        }
        return -1;
    }

    /// <summary>The Lua traceback of the script that is calling into the host now, or null when no script is running
    /// (host code logging on its own). Error reports of a script's own errors carry it instead of the host's stack.</summary>
    public string? ScriptTraceback()
    {
        if (IsDisposed) return null;
        nint L = CurrentThread;
        int top = lua_gettop(L);
        try
        {
            luaL_traceback(L, L, null, 1);
            string text = LuaApi.ToString(L, -1) ?? "";
            // Without a Lua frame above the host the traceback is its header alone.
            return text.Contains('\n', StringComparison.Ordinal) ? text : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private int Print(LuaState s, nint L)
    {
        string line = LuaApi.ToString(L, 1) ?? "";
        (PrintHandler ?? LuaLog.Info)(line);
        return 0;
    }

    private static int LogError(LuaState s, nint L)
    {
        LuaLog.Error(LuaApi.ToString(L, 1) ?? "(error object is not a string)");
        return 0;
    }

    private int LoadModule(LuaState s, nint L)
    {
        string name = LuaApi.ToString(L, 1) ?? throw new LuaException("module name expected");
        string file = name.Replace('.', '/');
        if (!LoadScript(L, file, out string? error))
        {
            if (error!.StartsWith('\n')) { LuaApi.PushString(L, error); return 1; } // not found: let require go on
            throw new LuaException(error);
        }
        return 1;
    }

    private int LoadFileCallback(LuaState s, nint L)
    {
        string name = LuaApi.ToString(L, 1) ?? throw new LuaException("file name expected");
        if (LoadScript(L, name, out string? error)) return 1;
        lua_pushnil(L);
        LuaApi.PushString(L, error!.TrimStart('\n', '\t'));
        return 2;
    }

    /// <summary>Reads a script through the current loader and pushes its compiled chunk. A missing script gives an error starting with a newline.</summary>
    private bool LoadScript(nint L, string fileName, out string? error)
    {
        byte[]? bytes;
        try
        {
            bytes = LuaFileLoader.Current.ReadFile(fileName);
        }
        catch (Exception e)
        {
            error = $"cannot read {fileName}: {e.Message}";
            return false;
        }
        if (bytes == null)
        {
            error = $"\n\tno script '{fileName}' found by the loader";
            return false;
        }
        string chunkName = "@" + (fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua");
        return LoadChunk(L, bytes, chunkName, out error);
    }

    private static bool LoadChunk(nint L, ReadOnlySpan<byte> code, string chunkName, out string? error)
    {
        if (code.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) code = code[3..];
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int rc;
        fixed (byte* p = code)
        fixed (byte* n = name)
            rc = luaL_loadbuffer(L, p, (nuint)code.Length, n);
        if (rc == 0)
        {
            error = null;
            return true;
        }
        error = LuaApi.ToString(L, -1) ?? "cannot load chunk";
        lua_pop(L, 1);
        return false;
    }

    private static byte[] ReadEmbedded(string file)
    {
        using Stream stream = typeof(LuaState).Assembly.GetManifestResourceStream("LanternKit.Lua.Scripts." + file)
            ?? throw new LuaException($"embedded script {file} missing");
        byte[] code = new byte[stream.Length];
        stream.ReadExactly(code);
        return code;
    }

    /// <summary>True when LuaJIT could compile a trace; it then holds its first code area.</summary>
    private bool CompilerHasRoom(nint L)
    {
        RunEmbedded(L, "JitProbe.lua", 0, 1);
        bool compiled = lua_toboolean(L, -1) != 0;
        lua_pop(L, 1);
        return compiled;
    }

    /// <summary>Makes require(<paramref name="module"/>) run one of the layer's own scripts.</summary>
    private static void PreloadEmbedded(nint L, string module, string file)
    {
        GetField(L, LUA_GLOBALSINDEX, "package");
        GetField(L, -1, "preload");
        if (!LoadChunk(L, ReadEmbedded(file), "@LanternKit/" + file, out string? error)) throw new LuaException(error!);
        LuaApi.SetField(L, -2, module);
        lua_pop(L, 2);
    }

    /// <summary>Runs one of the layer's own scripts (embedded resources). Before the core exists its argument is
    /// already on the stack; afterwards the core table is its first argument, followed by <paramref name="args"/> - 1 values on the stack.</summary>
    private void RunEmbedded(nint L, string file, int args, int results)
    {
        byte[] code = ReadEmbedded(file);
        int onStack = coreRef == 0 ? args : args - 1;
        int top = lua_gettop(L) - onStack;
        if (!LoadChunk(L, code, "@LanternKit/" + file, out string? error)) throw new LuaException(error!);
        lua_insert(L, -1 - onStack);
        if (coreRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, coreRef);
            lua_insert(L, top + 2);
        }
        if (lua_pcall(L, args, results, 0) != 0)
        {
            string message = LuaApi.ToString(L, -1) ?? file;
            lua_settop(L, top);
            throw new LuaException(message);
        }
    }
}
