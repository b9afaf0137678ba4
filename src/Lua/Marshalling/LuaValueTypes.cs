/*
 * Keeps the registry of small structs that cross into Lua as tables, and converts them both ways.
 * Register gives each struct an id, its field names and a pair of delegates; Push splits a value
 * into doubles and writes them as fields, and Read collects the fields and makes the struct again.
 * The id leads to a metatable held by each LuaState, which Push attaches and TryReadTable compares
 * to recognise a table whose type is not known beforehand. The registry is static and shared by
 * all states, with writers serialised by a lock and readers working without it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using LanternKit.Engine.Core;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua.Marshalling;

/// <summary>Reads the components of a small host struct (a vector, a colour) into <paramref name="components"/>.</summary>
public delegate void LuaValueSplitter<T>(in T value, Span<double> components);

/// <summary>Makes a small host struct from its components.</summary>
public delegate T LuaValueFactory<T>(ReadOnlySpan<double> components);

/// <summary>Small host structs (vectors, colours) that travel by value as Lua tables of a Lua value class such as <c>Vector3</c>.</summary>
/// <remarks>Register a type before the first host class that uses it is registered. The engine's colour type plugs in the same way.</remarks>
public static class LuaValueTypes
{
    /// <summary>
    /// The non-generic face of an entry, which lets one array and one dictionary hold structs of
    /// different types. Id is the entry's index in the array of entries and also selects its
    /// metatable in a state.
    /// </summary>
    private abstract class Entry(Type type, string luaClass, string[] fields, int id)
    {
        public readonly Type Type = type;
        public readonly string LuaClass = luaClass;
        public readonly string[] Fields = fields;
        public readonly int Id = id;
        public abstract void PushBoxed(LuaState s, nint L, object value);
        public abstract object ReadBoxed(LuaState s, nint L, int index);
    }

    private sealed class Entry<T>(string luaClass, string[] fields, int id, LuaValueSplitter<T> split, LuaValueFactory<T> make)
        : Entry(typeof(T), luaClass, fields, id)
    {
        public readonly LuaValueSplitter<T> Split = split;
        public readonly LuaValueFactory<T> Make = make;
        public override void PushBoxed(LuaState s, nint L, object value) => Push(s, L, (T)value);
        public override object ReadBoxed(LuaState s, nint L, int index) => Read<T>(s, L, index)!;
    }

    private static readonly ConcurrentDictionary<Type, Entry> ByType = new();
    /// <summary>
    /// Replaced as a whole and never changed in place, so a reader that has fetched the array can
    /// walk it while another thread registers a type.
    /// </summary>
    private static Entry[] all = [];
    private static readonly object Gate = new();

    /// <summary>
    /// Field initialisers run before this body, so the dictionary, array and lock exist when
    /// Register is called. The order gives the built-in ids: Vector2 is 0, Vector3 is 1, Vector4 is
    /// 2 and Color is 3.
    /// </summary>
    static LuaValueTypes()
    {
        Register("Vector2", ["x", "y"], (in Vector2 v, Span<double> c) => { c[0] = v.X; c[1] = v.Y; },
            c => new Vector2((float)c[0], (float)c[1]));
        Register("Vector3", ["x", "y", "z"], (in Vector3 v, Span<double> c) => { c[0] = v.X; c[1] = v.Y; c[2] = v.Z; },
            c => new Vector3((float)c[0], (float)c[1], (float)c[2]));
        Register("Vector4", ["x", "y", "z", "w"], (in Vector4 v, Span<double> c) => { c[0] = v.X; c[1] = v.Y; c[2] = v.Z; c[3] = v.W; },
            c => new Vector4((float)c[0], (float)c[1], (float)c[2], (float)c[3]));
        Register("Color", ["r", "g", "b", "a"], (in Color v, Span<double> c) => { c[0] = v.R; c[1] = v.G; c[2] = v.B; c[3] = v.A; },
            c => new Color((float)c[0], (float)c[1], (float)c[2], (float)c[3]));
    }

    /// <summary>Registers <typeparamref name="T"/> as the Lua value class <paramref name="luaClass"/> with the given numeric fields.</summary>
    public static void Register<T>(string luaClass, string[] fields, LuaValueSplitter<T> split, LuaValueFactory<T> make) where T : struct
    {
        // The id is taken from the array's length, so reading the length and appending must be one
        // step; two threads could otherwise hand out the same id.
        lock (Gate)
        {
            var entry = new Entry<T>(luaClass, fields, all.Length, split, make);
            ByType[typeof(T)] = entry;
            all = [.. all, entry];
        }
    }

    /// <summary>
    /// The static constructor runs before the first call gets its answer, so the built-in structs
    /// are reported as registered from the start.
    /// </summary>
    public static bool IsRegistered(Type type) => ByType.ContainsKey(type);

    internal static int Count => Volatile.Read(ref all).Length;

    /// <summary>
    /// Ids run without gaps from 0 to Count - 1, so a caller can loop over them; an id outside that
    /// range throws.
    /// </summary>
    internal static (string LuaClass, string[] Fields) Describe(int id) => (all[id].LuaClass, all[id].Fields);

    public static T Read<T>(LuaState s, nint L, int i)
    {
        var entry = (Entry<T>)ByType[typeof(T)];
        // Only the Lua type is checked, not the metatable, so a script may pass a plain table such
        // as {x=1, y=2, z=3} for a Vector3.
        if (lua_type(L, i) != LUA_TTABLE) throw LuaMarshal.ArgError(L, i, entry.LuaClass);
        // An absolute index keeps naming the same slot while values are pushed and popped, so
        // callers may pass a negative one.
        i = AbsIndex(L, i);
        string[] fields = entry.Fields;
        Span<double> components = stackalloc double[fields.Length];
        for (int k = 0; k < fields.Length; k++)
        {
            GetField(L, i, fields[k]);
            // lua_tonumber yields 0 for a missing or non-numeric field: the plain table {x=1} read
            // as a Vector3 gives (1, 0, 0).
            components[k] = lua_tonumber(L, -1);
            lua_pop(L, 1);
        }
        return entry.Make(components);
    }

    public static void Push<T>(LuaState s, nint L, T value)
    {
        var entry = (Entry<T>)ByType[typeof(T)];
        string[] fields = entry.Fields;
        Span<double> components = stackalloc double[fields.Length];
        // The splitter must fill the span in the order of Fields, because the loop below pairs the
        // two by position; the factory in Read relies on the same order.
        entry.Split(value, components);
        lua_createtable(L, 0, fields.Length);
        for (int k = 0; k < fields.Length; k++)
        {
            lua_pushnumber(L, components[k]);
            // The table lies under the value just pushed, hence -2. Setting the field pops the
            // value, so the table is on top again for the next round.
            SetField(L, -2, fields[k]);
        }
        // This metatable is the mark by which TryReadTable knows the struct again. Setting it pops
        // it, leaving just the new table for the caller.
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.ValueMetatable(entry.Id));
        _ = lua_setmetatable(L, -2);
    }

    internal static bool TryPushBoxed(LuaState s, nint L, object value)
    {
        // Matches the exact runtime type. A boxed nullable is boxed as its inner struct and so
        // matches too, but value itself must not be null.
        if (!ByType.TryGetValue(value.GetType(), out Entry? entry)) return false;
        entry.PushBoxed(s, L, value);
        return true;
    }

    /// <summary>A table whose metatable is one of the value classes, read as that struct.</summary>
    internal static bool TryReadTable(LuaState s, nint L, int i, out object? value)
    {
        value = null;
        i = AbsIndex(L, i);
        // With no metatable nothing has been pushed, so returning before the try block, whose
        // finally pops one slot, keeps the stack level.
        if (lua_getmetatable(L, i) == 0) return false;
        Entry[] entries = Volatile.Read(ref all);
        try
        {
            foreach (Entry entry in entries)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, s.ValueMetatable(entry.Id));
                // Compares identity, without running any __eq metamethod: -1 is the class's
                // metatable and -2 the one taken from the table.
                bool same = lua_rawequal(L, -1, -2) != 0;
                lua_pop(L, 1);
                if (!same) continue;
                value = entry.ReadBoxed(s, L, i);
                return true;
            }
            return false;
        }
        finally
        {
            // Removes the table's own metatable on every way out, whether a class matched, none
            // did or the read threw.
            lua_pop(L, 1);
        }
    }
}
