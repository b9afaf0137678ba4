using System.Runtime.InteropServices;

namespace LanternKit.Bench.NLua;

/// <summary>The few Lua 5.4 C API entry points of the raw callback row, from the library KeraLua ships.</summary>
internal static unsafe partial class Lua54
{
    private const string Library = "lua54";

    [LibraryImport(Library), SuppressGCTransition] public static partial long lua_tointegerx(nint L, int idx, int* isnum);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(nint L, nint fn, int n);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial void lua_setglobal(nint L, string name);
}
