using System.Runtime.CompilerServices;

namespace LanternKit.Lua.Marshalling;

/// <summary>The host objects that Lua userdata stand for, by handle, with the handle of each live object and of each
/// userdata address.</summary>
/// <remarks>
/// A handle lives as long as its userdata: the userdata's finalizer frees it. When Lua drops an object's
/// userdata from the weak cache before finalizing it and the object is pushed again, it gets a new handle
/// and the old one is freed alone later. A userdata is known by its address alone (its bytes are never read), so a
/// foreign userdata, however small, is never read. The one way to fool that: a script that strips a host userdata's
/// metatable (debug.setmetatable) lets Lua free it without its finalizer, so its address stays here and a userdata
/// made later at that address would be taken for its object (a live managed object, so no memory is at risk).
/// </remarks>
internal sealed class ObjectTable
{
    private object?[] objects = new object?[1024];
    private readonly Stack<int> free = new();
    private readonly Dictionary<object, int> handles = new(ReferenceEqualityComparer.Instance);
    private readonly AddressMap byAddress = new();
    private int next = 1;

    public int Count => handles.Count;

    /// <summary>The objects by userdata address (read only through <see cref="AddressMap.FindObject"/> outside this table).</summary>
    public AddressMap ByAddress => byAddress;

    public bool TryGetHandle(object value, out int handle) => handles.TryGetValue(value, out handle);

    /// <summary>A handle for <paramref name="value"/>, whose userdata is at <paramref name="address"/>.</summary>
    public int Add(object value, nint address)
    {
        int handle = free.Count > 0 ? free.Pop() : next++;
        if (handle >= objects.Length) Array.Resize(ref objects, objects.Length * 2);
        objects[handle] = value;
        handles[value] = handle;
        byAddress.Add(address, handle, value);
        return handle;
    }

    /// <summary>The object of the userdata at <paramref name="address"/>, or null for an address that is not one of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? At(nint address) => byAddress.FindObject(address);

    /// <summary>Frees the handle of the userdata at <paramref name="address"/> (its finalizer runs).</summary>
    public void FreeAt(nint address) => Free(byAddress.Remove(address));

    private void Free(int handle)
    {
        if ((uint)handle >= (uint)objects.Length) return;
        object? value = objects[handle];
        if (value == null) return;
        objects[handle] = null;
        if (handles.TryGetValue(value, out int current) && current == handle) handles.Remove(value);
        free.Push(handle);
    }
}
