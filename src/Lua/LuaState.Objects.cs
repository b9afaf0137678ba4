using System.Collections;
using System.Globalization;
using LanternKit.Lua.Marshalling;
using LanternKit.Lua.Native;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Pushes any host value by its run-time type: primitives, strings, byte arrays (as byte strings),
    /// enums (as numbers), value structs, references, arrays and lists (as live list objects), other lists (as
    /// sequences) and objects (as userdata).</summary>
    internal void PushAny(nint L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: lua_pushnumber(L, l); return;
            case string s: LuaApi.PushString(L, s); return;
            case byte[] bytes: LuaApi.PushBytes(L, bytes); return;
            case LuaRef r: LuaMarshal.PushRef(this, L, r); return;
            case Enum e: lua_pushnumber(L, Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case IConvertible c when value.GetType().IsPrimitive: lua_pushnumber(L, c.ToDouble(null)); return;
        }
        if (LuaValueTypes.TryPushBoxed(this, L, value)) return;
        if (value is IList list && !Binding.CollectionWrappers.IsLiveList(value.GetType()) && !Types.IsRegistered(value.GetType()))
        {
            LuaMarshal.PushUntypedList(this, L, list);
            return;
        }
        PushHostObject(L, value);
    }

    /// <summary>Pushes the userdata of a host object: the same userdata for the same object while Lua holds it.</summary>
    internal void PushHostObject(nint L, object value)
    {
        if (Objects.TryGetHandle(value, out int handle))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, objectCacheRef);
            lua_rawgeti(L, -1, handle);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        int metatable = Types.ClassOf(value.GetType()).MetatableRef;
        // An empty userdata: the object is found by its address, so it needs no bytes of its own.
        handle = Objects.Add(value, (nint)lua_newuserdata(L, 0));
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        _ = lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, objectCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, handle);
        lua_pop(L, 1);
    }

    /// <summary>The host object of the userdata at <paramref name="index"/>, or null for anything else.</summary>
    internal object? ToHostObject(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA) return null;
        return Objects.At((nint)lua_touserdata(L, index));
    }

    /// <summary>Finalizer of host object userdata: frees the handle, so the host object can be collected.</summary>
    internal int CollectUserdata(LuaState s, nint L)
    {
        Objects.FreeAt((nint)lua_touserdata(L, 1)); // an address that is not ours frees nothing
        return 0;
    }

    /// <summary>Number of host objects that Lua currently holds.</summary>
    public int HostObjectCount => Objects.Count;

    /// <summary>The registry reference of the Lua value class of value type <paramref name="id"/>, made on first use.</summary>
    internal int ValueMetatable(int id)
    {
        if (id < valueMetatables.Length && valueMetatables[id] != 0) return valueMetatables[id];
        if (id >= valueMetatables.Length) Array.Resize(ref valueMetatables, LuaValueTypes.Count);
        (string luaClass, string[] fields) = LuaValueTypes.Describe(id);
        nint L = CurrentThread;
        int top = lua_gettop(L);
        GetField(L, LUA_GLOBALSINDEX, luaClass);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_rawgeti(L, LUA_REGISTRYINDEX, coreRef);
            GetField(L, -1, "valueclass");
            LuaApi.PushString(L, luaClass);
            LuaMarshal.PushArray(this, L, fields);
            if (lua_pcall(L, 2, 1, 0) != 0) throw new LuaException(LuaApi.ToString(L, -1) ?? luaClass);
        }
        valueMetatables[id] = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return valueMetatables[id];
    }
}
