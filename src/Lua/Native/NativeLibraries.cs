/*
 * Resolves this assembly's two native library names to handles it opens itself, and looks up
 * exports of the native cjson module. A module initializer registers Resolve, so the first call
 * into LuaApi or LuaTrampoline forces the matching Lazy field. The trampoline and cjson loaders
 * force LuaJIT first, because their Lua symbols bind to the copy opened with global visibility.
 * Each Lazy keeps its handle, or the exception its loader threw, so a failed load is not tried
 * again in the same process.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LanternKit.Lua.Native;

/// <summary>Loads LuaJIT with its symbols global (cjson.so binds to them), the trampoline, and native Lua modules.</summary>
internal static partial class NativeLibraries
{
    private const int RTLD_NOW = 0x2;
    /// <summary>
    /// NativeLibrary.Load cannot ask for global visibility, so LuaJIT has to be opened through
    /// dlopen itself.
    /// </summary>
    private const int RTLD_GLOBAL = 0x100;

    private static readonly string[] LuaJitNames = ["libluajit-5.1.so.2", "libluajit-5.1.so"];
    private static readonly Lazy<nint> LuaJit = new(LoadLuaJit);
    private static readonly Lazy<nint> Trampoline = new(LoadTrampoline);
    private static readonly Lazy<nint> CJsonLibrary = new(LoadCJson);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int mode);

    /// <summary>
    /// Returned as a raw pointer because the text belongs to the C library; a string return type
    /// would make the marshaller free it.
    /// </summary>
    [LibraryImport("libc")]
    private static partial nint dlerror();

    // The resolver must be in place before the first P/Invoke of this assembly, whichever class makes it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() =>
        NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);

    /// <summary>
    /// A result of 0 hands the name back to the runtime's default search. "libc" takes that way, so
    /// the dlopen calls inside the loaders do not come back to a Lazy that is still running.
    /// </summary>
    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path) => name switch
    {
        LuaApi.Library => LuaJit.Value,
        LuaTrampoline.Library => Trampoline.Value,
        _ => 0,
    };

    /// <summary>Why LuaJIT or the trampoline cannot load, as one line with the fix; null when both load.</summary>
    public static string? FindMissing()
    {
        try
        {
            // One value covers both libraries, since LoadTrampoline forces LuaJIT first and lets
            // its exception through.
            _ = Trampoline.Value;
            return null;
        }
        catch (DllNotFoundException e)
        {
            return e.Message;
        }
    }

    /// <summary>Address of an exported C function of a native Lua module (cjson.so).</summary>
    public static nint CJsonExport(string symbol) => NativeLibrary.GetExport(CJsonLibrary.Value, symbol);

    private static nint LoadLuaJit()
    {
        foreach (string name in LuaJitNames)
        {
            nint handle = dlopen(name, RTLD_NOW | RTLD_GLOBAL);
            if (handle != 0) return handle;
        }
        // dlerror describes the latest failure, so the reason given belongs to the last name
        // tried.
        throw new DllNotFoundException($"LuaJIT is not installed ({string.Join(", ", LuaJitNames)}: {DlError()}); run scripts/setup");
    }

    private static nint LoadTrampoline()
    {
        _ = LuaJit.Value; // its Lua symbols resolve against the global LuaJIT
        string beside = Path.Combine(AppContext.BaseDirectory, "libluatramp.so");
        if (NativeLibrary.TryLoad(beside, out nint handle)) return handle;
        string? own = Path.GetDirectoryName(typeof(NativeLibraries).Assembly.Location);
        if (own != null && NativeLibrary.TryLoad(Path.Combine(own, "libluatramp.so"), out handle)) return handle;
        throw new DllNotFoundException($"libluatramp.so is not beside the program in {AppContext.BaseDirectory}; run scripts/setup (it builds native/luatramp), then build again");
    }

    private static nint LoadCJson()
    {
        _ = LuaJit.Value;
        foreach (string candidate in CJsonCandidates())
        {
            // The first candidate that exists decides: if it cannot be loaded the search stops
            // with an error, so a broken copy is not hidden by a later one.
            if (!File.Exists(candidate)) continue;
            nint handle = dlopen(candidate, RTLD_NOW);
            if (handle != 0) return handle;
            throw new DllNotFoundException($"cannot load {candidate}: {DlError()}");
        }
        throw new DllNotFoundException("cjson.so not found (install the Debian package lua-cjson)");
    }

    private static IEnumerable<string> CJsonCandidates()
    {
        string? overridePath = Environment.GetEnvironmentVariable("LANTERNKIT_CJSON");
        // An override that names a missing file is skipped like any other candidate, and the
        // system folders are searched next.
        if (!string.IsNullOrEmpty(overridePath)) yield return overridePath;
        string triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => "x86_64-linux-gnu",
        };
        yield return $"/usr/lib/{triplet}/lua/5.1/cjson.so";
        yield return "/usr/local/lib/lua/5.1/cjson.so";
        yield return "/usr/lib/lua/5.1/cjson.so";
    }

    /// <summary>
    /// Reading dlerror also clears it, so call this once, straight after the dlopen that failed.
    /// </summary>
    private static string DlError() => Marshal.PtrToStringUTF8(dlerror()) ?? "unknown error";
}
