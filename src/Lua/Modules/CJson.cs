using LanternKit.Lua.Native;

namespace LanternKit.Lua.Modules;

/// <summary>Entry functions of Debian's lua-cjson (cjson.so), for <see cref="LuaState.OpenLibrary(nint)"/>.</summary>
public static class CJson
{
    private static readonly Lazy<nint> OpenEntry = new(() => NativeLibraries.CJsonExport("luaopen_cjson"));
    private static readonly Lazy<nint> OpenSafeEntry = new(() => NativeLibraries.CJsonExport("luaopen_cjson_safe"));

    /// <summary>luaopen_cjson: the raising variant.</summary>
    public static nint Open => OpenEntry.Value;

    /// <summary>luaopen_cjson_safe: returns nil and a message instead of raising.</summary>
    public static nint OpenSafe => OpenSafeEntry.Value;
}
