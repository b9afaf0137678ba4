using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LanternKit.Lua.Native;

/// <summary>Process-wide table of managed callbacks, indexed by the id that each trampoline closure carries.</summary>
internal static unsafe class CallbackTable
{
    private sealed record Entry(LuaState State, LuaCallback Callback, string Name);

    private static readonly object Gate = new();
    private static Entry?[] entries = new Entry?[256];
    private static readonly Stack<int> Free = new();
    private static int next = 1;

    // Callbacks that have a native entry of their own (generated wrappers), which the C frame calls instead of Dispatch.
    private static readonly ConcurrentDictionary<LuaCallback, nint> Entries = new(ReferenceEqualityComparer.Instance);

    static CallbackTable() => LuaTrampoline.lk_set_dispatcher(&Dispatch);

    public static int Add(LuaState state, LuaCallback callback, string name)
    {
        lock (Gate)
        {
            int id = Free.Count > 0 ? Free.Pop() : next++;
            if (id >= entries.Length)
            {
                // The copy is filled before it is published, so a concurrent Dispatch sees either
                // the old array or a complete new one.
                var grown = new Entry?[entries.Length * 2];
                entries.CopyTo(grown, 0);
                Volatile.Write(ref entries, grown);
            }
            entries[id] = new Entry(state, callback, name);
            return id;
        }
    }

    /// <summary>Makes <paramref name="entry"/> what every function pushed for <paramref name="callback"/> calls: an
    /// <see cref="UnmanagedCallersOnlyAttribute"/> method with Dispatch's signature that runs the callback itself.</summary>
    public static void AddEntry(LuaCallback callback, delegate* unmanaged[Cdecl]<nint, int, nint, nint, int> entry) => Entries[callback] = (nint)entry;

    /// <summary>The native entry of <paramref name="callback"/>, or null when it goes through Dispatch.</summary>
    public static delegate* unmanaged[Cdecl]<nint, int, nint, nint, int> EntryOf(LuaCallback callback) =>
        Entries.TryGetValue(callback, out nint entry) ? (delegate* unmanaged[Cdecl]<nint, int, nint, nint, int>)entry : null;

    /// <summary>Pushes the error of callback <paramref name="id"/>, which threw <paramref name="e"/>, and returns the code that makes the C frame raise it.</summary>
    public static int Fail(LuaState state, nint L, int id, Exception e) =>
        state.PushHostError(L, e, Volatile.Read(ref entries)[id]?.Name ?? "?");

    /// <summary>Pushes the error of a callback whose state is gone and returns the code that raises it.</summary>
    public static int Closed(nint L)
    {
        LuaApi.PushString(L, "host function called after its state was closed");
        return -1;
    }

    public static void Remove(int id)
    {
        lock (Gate)
        {
            entries[id] = null;
            Free.Push(id);
        }
    }

    /// <summary>Runs callback <paramref name="id"/>; the C frame has set the state's thread and self (a method's slot 1
    /// userdata address, or 0) and puts them back.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint L, int id, nint self, nint host)
    {
        Entry? entry = Volatile.Read(ref entries)[id];
        if (entry is null) return Closed(L); // a record's == would call its equality operator on every call
        try
        {
            return entry.Callback(entry.State, L);
        }
        catch (Exception e)
        {
            return entry.State.PushHostError(L, e, entry.Name);
        }
    }
}
