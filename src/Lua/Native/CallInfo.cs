using System.Runtime.InteropServices;

namespace LanternKit.Lua.Native;

/// <summary>The head of native/luatramp's per-state record: the thread and self of the running host call, which the C
/// frame of each call sets and puts back, the state's handle, and how deep the host is inside Lua code it called.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CallInfo
{
    public nint Thread;
    public nint Self;
    /// <summary>The state's own handle (a weak <see cref="System.Runtime.InteropServices.GCHandle"/>), handed to every entry.</summary>
    public nint Host;
    public int LuaDepth;
}
