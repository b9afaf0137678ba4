using System.Runtime.InteropServices;

namespace LanternKit.Lua.Native;

/// <summary>P/Invoke declarations of native/luatramp, the C frame that raises Lua errors for managed callbacks.</summary>
internal static unsafe partial class LuaTrampoline
{
    public const string Library = "luatramp";

    [LibraryImport(Library)] public static partial void lk_set_dispatcher(delegate* unmanaged[Cdecl]<nint, int, nint, nint, int> fn);
    [LibraryImport(Library)] public static partial CallInfo* lk_call_info(nint L);
    /// <summary>1 when methods read their self straight from LuaJIT's stack (the first state's check agreed), else 0.</summary>
    [LibraryImport(Library)] public static partial int lk_direct_self();
    /// <summary>Pushes a Lua function calling callback <paramref name="id"/>: through <paramref name="entry"/>, its own
    /// managed entry, or through the dispatcher when that is null.</summary>
    [LibraryImport(Library)] public static partial void lk_pushfunction(nint L, int id, int isMethod, delegate* unmanaged[Cdecl]<nint, int, nint, nint, int> entry);
    [LibraryImport(Library)] public static partial int lk_pgettable(nint L, int idx);
    [LibraryImport(Library)] public static partial int lk_psettable(nint L, int idx);
    [LibraryImport(Library)] public static partial int lk_getpath(nint L, byte* path);
    // Raw reads only: nothing it does allocates, so no collection (and no finalizer calling back) can run inside it.
    [LibraryImport(Library), SuppressGCTransition] public static partial int lk_rawpath(nint L, int* keys, int n, int top);
    [LibraryImport(Library)] private static partial int lk_ppushstring(nint L, byte* s, nuint length);

    /// <summary>Pushes <paramref name="text"/> as a Lua string under a protected call; 0, or an error code with the message on top.</summary>
    public static int PushStringProtected(nint L, string text)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes) return lk_ppushstring(L, p, (nuint)bytes.Length);
    }
    [LibraryImport(Library)] public static partial void lk_where(nint L, int level);
    [LibraryImport(Library)] public static partial nint lk_newstate(nuint limit);
    [LibraryImport(Library)] public static partial void lk_close(nint L);
    [LibraryImport(Library)] public static partial nuint lk_memory_used(nint L);
    [LibraryImport(Library)] public static partial void lk_interrupt(nint L, byte* message);
    [LibraryImport(Library)] public static partial void lk_cancel_interrupt(nint L);
    [LibraryImport(Library)] public static partial int lk_setjit(nint L, int on);
}
