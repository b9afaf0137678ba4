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

    static CallbackTable() => LuaTrampoline.lk_set_dispatcher(&Dispatch);

    public static int Add(LuaState state, LuaCallback callback, string name)
    {
        lock (Gate)
        {
            int id = Free.Count > 0 ? Free.Pop() : next++;
            if (id >= entries.Length)
            {
                var grown = new Entry?[entries.Length * 2];
                entries.CopyTo(grown, 0);
                Volatile.Write(ref entries, grown);
            }
            entries[id] = new Entry(state, callback, name);
            return id;
        }
    }

    public static void Remove(int id)
    {
        lock (Gate)
        {
            entries[id] = null;
            Free.Push(id);
        }
    }

    /// <summary>Runs callback <paramref name="id"/>; <paramref name="self"/> is the address of a method's slot 1 userdata, or 0.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint L, int id, nint self)
    {
        Entry? entry = Volatile.Read(ref entries)[id];
        if (entry is null) // a record's == would call its equality operator on every call
        {
            LuaApi.PushString(L, "host function called after its state was closed");
            return -1;
        }
        LuaState state = entry.State;
        nint outer = state.CurrentThread;
        nint outerSelf = state.SelfAddress;
        int depth = *state.LuaDepth;
        *state.LuaDepth = 0;
        state.CurrentThread = L;
        state.SelfAddress = self;
        try
        {
            return entry.Callback(state, L);
        }
        catch (Exception e)
        {
            return state.PushHostError(L, e, entry.Name);
        }
        finally
        {
            state.CurrentThread = outer;
            state.SelfAddress = outerSelf;
            *state.LuaDepth = depth;
        }
    }
}
