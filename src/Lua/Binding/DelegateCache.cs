using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua.Binding;

/// <summary>Host delegates made from Lua functions, one per function and delegate type, so the same Lua function gives equal delegates (and can be removed from an event).</summary>
/// <remarks>The function's reference is held by the delegates themselves and released once they are all collected.</remarks>
internal sealed class DelegateCache(LuaState state)
{
    private readonly Dictionary<nint, WeakReference<LuaFunction>> owners = [];
    private int pruneAt = 64;

    public Delegate Get(nint L, int index, Type delegateType)
    {
        // While an owner lives it holds the function, so the function's address cannot be reused.
        nint key = lua_topointer(L, index);
        if (!owners.TryGetValue(key, out var weak) || !weak.TryGetTarget(out LuaFunction? owner) || !owner.IsAlive)
        {
            owner = new LuaFunction(state, state.Reference(L, index));
            owners[key] = new WeakReference<LuaFunction>(owner);
            if (owners.Count >= pruneAt) Prune();
        }
        return owner.DelegateOf(delegateType);
    }

    private void Prune()
    {
        foreach (var (key, weak) in owners.ToArray())
            if (!weak.TryGetTarget(out _)) owners.Remove(key);
        pruneAt = Math.Max(64, owners.Count * 2);
    }
}
