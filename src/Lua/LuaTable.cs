using LanternKit.Lua.Marshalling;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua;

/// <summary>A reference to a Lua table (a module, a settings table) with field access and calls of its functions.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>A field by key, metamethods included; null when absent or released.</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => Get<object, int>(index);
        set => Set(index, value);
    }

    public T? Get<T>(string key) => Get<T, string>(key);

    public T? Get<T, TKey>(TKey key)
    {
        if (!IsAlive) return default;
        nint L = State.CurrentThread;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            LuaMarshal.Typed<TKey>.Push(State, L, key);
            if (!State.GetTable(L, -2)) return default;
            return LuaMarshal.Typed<T>.Read(State, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set<TKey, TValue>(TKey key, TValue value)
    {
        if (!IsAlive) return;
        nint L = State.CurrentThread;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        LuaMarshal.Typed<TKey>.Push(State, L, key);
        LuaMarshal.Typed<TValue>.Push(State, L, value);
        State.SetTable(L, -3);
        lua_settop(L, top);
    }

    /// <summary>The function stored under <paramref name="key"/>, or null.</summary>
    public LuaFunction? GetFunction(string key) => Get<LuaFunction>(key);

    /// <summary>Calls <c>t[functionName](args...)</c>; false when the function is missing or fails.</summary>
    public bool Call(string functionName, params object?[]? args)
    {
        using LuaFunction? function = GetFunction(functionName);
        if (function is null)
        {
            LuaLog.Error($"Lua function {functionName} not found in table");
            return false;
        }
        return function.Call(args);
    }

    /// <summary>The length of the table's sequence part (#t).</summary>
    public int Length
    {
        get
        {
            if (!IsAlive) return 0;
            nint L = State.CurrentThread;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }
}
