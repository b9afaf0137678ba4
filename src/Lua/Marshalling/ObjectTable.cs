namespace LanternKit.Lua.Marshalling;

/// <summary>The host objects that Lua userdata stand for, by handle, with the handle of each live object.</summary>
/// <remarks>
/// A handle lives as long as its userdata: the userdata's finalizer frees it. When Lua drops an object's
/// userdata from the weak cache before finalizing it and the object is pushed again, it gets a new handle
/// and the old one is freed alone later.
/// </remarks>
internal sealed class ObjectTable
{
    private object?[] objects = new object?[1024];
    private readonly Stack<int> free = new();
    private readonly Dictionary<object, int> handles = new(ReferenceEqualityComparer.Instance);
    private int next = 1;

    public int Count => handles.Count;

    public bool TryGetHandle(object value, out int handle) => handles.TryGetValue(value, out handle);

    public int Add(object value)
    {
        int handle = free.Count > 0 ? free.Pop() : next++;
        if (handle >= objects.Length) Array.Resize(ref objects, objects.Length * 2);
        objects[handle] = value;
        handles[value] = handle;
        return handle;
    }

    public object? Get(int handle) => (uint)handle < (uint)objects.Length ? objects[handle] : null;

    public void Free(int handle)
    {
        if ((uint)handle >= (uint)objects.Length) return;
        object? value = objects[handle];
        if (value == null) return;
        objects[handle] = null;
        if (handles.TryGetValue(value, out int current) && current == handle) handles.Remove(value);
        free.Push(handle);
    }
}
