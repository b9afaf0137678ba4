using System.Runtime.CompilerServices;

namespace LanternKit.Lua.Marshalling;

/// <summary>Host objects and their handles by userdata address: an open-addressing table (linear probing, deletion by
/// moving entries back), so that finding the object behind a method's self costs a multiply and a probe or two, on the
/// hot path of every call.</summary>
internal sealed class AddressMap
{
    // The object sits beside its handle, so a method's self is one probe away from its address.
    private struct Entry
    {
        public object? Value;
        public int Handle;
    }

    private nint[] keys = new nint[1024];
    private Entry[] entries = new Entry[1024];
    private int count;
    private int shift = 64 - 10;

    // The last address found and its object, so that a loop calling methods of one object skips the probe (about 1 ns
    // of a method call). Add and Remove keep it true; like the rest of the table it belongs to its state's thread.
    private nint lastAddress;
    private object? lastValue;

    public int Count => count;

    /// <summary>The object stored for <paramref name="address"/>, or null; 0 is never an address.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? FindObject(nint address)
    {
        if (address == lastAddress) return lastValue;
        int i = IndexOf(address);
        if (i < 0) return null;
        object? value = entries[i].Value;
        lastValue = value;
        lastAddress = address;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int IndexOf(nint address)
    {
        if (address == 0) return -1;
        nint[] k = keys;
        int mask = k.Length - 1;
        for (int i = Slot(address); ; i = (i + 1) & mask)
        {
            nint key = k[i];
            if (key == address) return i;
            if (key == 0) return -1;
        }
    }

    public void Add(nint address, int handle, object value)
    {
        if ((count + 1) * 2 > keys.Length) Grow();
        int mask = keys.Length - 1;
        int i = Slot(address);
        while (keys[i] != 0 && keys[i] != address) i = (i + 1) & mask;
        if (keys[i] == 0) count++;
        if (address == lastAddress) lastValue = value;
        keys[i] = address;
        entries[i] = new Entry { Value = value, Handle = handle };
    }

    /// <summary>Removes <paramref name="address"/> and returns its handle, or 0 when it was not there.</summary>
    public int Remove(nint address)
    {
        if (address == 0) return 0;
        int mask = keys.Length - 1;
        int i = Slot(address);
        while (keys[i] != address)
        {
            if (keys[i] == 0) return 0;
            i = (i + 1) & mask;
        }
        int handle = entries[i].Handle;
        count--;
        if (address == lastAddress) (lastAddress, lastValue) = (0, null);
        // Move back every later entry of the run whose home slot the hole now cuts off, so probes never stop early.
        for (int j = (i + 1) & mask; keys[j] != 0; j = (j + 1) & mask)
        {
            int home = Slot(keys[j]);
            bool reachable = i <= j ? home <= i || home > j : home <= i && home > j;
            if (!reachable) continue;
            keys[i] = keys[j];
            entries[i] = entries[j];
            i = j;
        }
        keys[i] = 0;
        entries[i] = default;
        return handle;
    }

    private int Slot(nint address) => (int)(((ulong)address * 0x9E3779B97F4A7C15UL) >> shift);

    private void Grow()
    {
        nint[] oldKeys = keys;
        Entry[] oldEntries = entries;
        keys = new nint[oldKeys.Length * 2];
        entries = new Entry[oldKeys.Length * 2];
        shift--;
        count = 0;
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldKeys[i] != 0) Add(oldKeys[i], oldEntries[i].Handle, oldEntries[i].Value!);
    }
}
