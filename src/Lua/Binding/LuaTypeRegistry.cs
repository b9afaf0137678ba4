using System.Globalization;
using LanternKit.Lua.Native;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua.Binding;

/// <summary>Registers host classes and enums with a state: each becomes a global under its short name and under its script namespace path.</summary>
/// <remarks>
/// The script namespace comes from the export list (<see cref="LuaExport"/>); a type registered on its own keeps its
/// C# namespace. Classes: static members with '.', instance methods with ':', fields and properties with '.', constructors as
/// <c>X.New(...)</c> and <c>X(...)</c>. Enums: tables of numbers. An object of an unregistered type travels with the
/// metatable of its nearest registered base class. A class is published at once as an empty table and gets its
/// members the first time a script touches it or one of its objects reaches Lua, so start-up pays only for the
/// classes a game uses.
/// </remarks>
public sealed class LuaTypeRegistry
{
    private readonly LuaState state;
    private readonly Dictionary<Type, ClassInfo> classes = [];
    private readonly Dictionary<Type, int> pending = [];
    private readonly Dictionary<Type, ClassInfo> resolved = [];
    private readonly HashSet<Type> enums = [];
    private readonly Dictionary<Type, LuaExport> exports = [];
    // Class tables by address; each is pinned by a registry reference, so an address is never reused for another table.
    private readonly Dictionary<nint, Type> classTables = [];
    private readonly ClassInfo fallback;
    private ClassInfo? delegates; // made when the first delegate reaches Lua: its members are compiled at run time
    private readonly int gcRef;
    private readonly int toStringRef;

    internal LuaTypeRegistry(LuaState state)
    {
        this.state = state;
        nint L = state.CurrentThread;
        state.PushCallback(L, state.CollectUserdata, "__gc");
        gcRef = luaL_ref(L, LUA_REGISTRYINDEX);
        state.PushCallback(L, ToString, "__tostring");
        toStringRef = luaL_ref(L, LUA_REGISTRYINDEX);
        fallback = Define(typeof(object));
    }

    /// <summary>Registers <typeparamref name="T"/>; registering a type twice does nothing.</summary>
    public void Register<T>() => Register(typeof(T));

    /// <summary>Registers each type of an explicit export list.</summary>
    public void Register(params IEnumerable<Type> types)
    {
        foreach (Type type in types) Register(type);
    }

    /// <summary>Registers each class of an export list under the script namespace the list gives it.</summary>
    public void Register(IEnumerable<LuaExport> exports)
    {
        foreach (LuaExport export in exports) Register(export);
    }

    /// <summary>Registers a type under its C# namespace.</summary>
    public void Register(Type type) => Register(new LuaExport(type, type.Namespace ?? ""));

    /// <summary>Registers a type under the script namespace of <paramref name="export"/>; a type registered before keeps its first name.</summary>
    public void Register(LuaExport export)
    {
        Type type = export.Type;
        if (IsRegistered(type)) return;
        exports[type] = export;
        if (type.IsEnum) DefineEnum(type);
        else if (type.IsGenericTypeDefinition || type.IsGenericType) throw new ArgumentException($"generic type {type} cannot be registered");
        else pending[type] = PublishPlaceholder(type);
    }

    public bool IsRegistered(Type type) => classes.ContainsKey(type) || pending.ContainsKey(type) || enums.Contains(type);

    /// <summary>Whether the class's members have been made (scripts touched it or one of its objects).</summary>
    public bool IsDefined(Type type) => classes.ContainsKey(type);

    /// <summary>The host type whose class table is at <paramref name="index"/> (<c>LuaBehaviour</c> in <c>go:AddComponent(LuaBehaviour)</c>), or null.</summary>
    internal Type? TypeOfClassTable(nint L, int index) =>
        lua_type(L, index) == LUA_TTABLE ? classTables.GetValueOrDefault(lua_topointer(L, index)) : null;

    /// <summary>The class of an object's run-time type: its own, its nearest registered base's, or the plain object class.</summary>
    internal ClassInfo ClassOf(Type type)
    {
        if (classes.TryGetValue(type, out ClassInfo? info) || resolved.TryGetValue(type, out info)) return info;
        if (IsHostCollection(type))
        {
            info = Define(type);
            resolved[type] = info;
            return info;
        }
        info = typeof(Delegate).IsAssignableFrom(type) ? delegates ??= DefineDelegates() : fallback;
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (Realize(t) is { } found)
            {
                info = found;
                break;
            }
        }
        resolved[type] = info;
        return info;
    }

    // Lists and arrays are live objects with members of their own; the other generic collections of the runtime
    // (Dictionary, HashSet, Queue, ...) get their public members compiled at first use, so TryGetValue and the like work.
    private static bool IsHostCollection(Type type) =>
        CollectionWrappers.IsLiveList(type) || (type.IsConstructedGenericType && type.Namespace == "System.Collections.Generic");

    /// <summary>The registered class of exactly <paramref name="type"/>, its members made now if they were not yet.</summary>
    private ClassInfo? Realize(Type type)
    {
        if (classes.TryGetValue(type, out ClassInfo? info)) return info;
        if (!pending.Remove(type, out int classRef)) return null;
        try
        {
            info = Define(type, classRef);
        }
        catch
        {
            pending[type] = classRef;
            throw;
        }
        classes[type] = info;
        return info;
    }

    // The placeholder is the class table itself: defining the class later fills it in place, so a script that kept
    // the table (local Util = Util) sees the members too. Its reference is never released: it also pins the table,
    // so the address that classTables keys it by is never reused for another table.
    private int PublishPlaceholder(Type type)
    {
        nint L = state.CurrentThread;
        int top = lua_gettop(L);
        try
        {
            CallCore(L, "lazyclass", type, results: 1, pushValue: () => state.PushCallback(L, (s, _) =>
            {
                Realize(type);
                return 0;
            }, $"{ShortNameOf(type)} (first use)"));
            classTables[lua_topointer(L, -1)] = type;
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // Calls core.<function>(short name, namespace, value) under protection; pushValue pushes the value.
    private void CallCore(nint L, string function, Type type, int results, Action pushValue)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.CoreRef);
        GetField(L, -1, function);
        PushString(L, ShortNameOf(type));
        PushString(L, ScriptNamespaceOf(type));
        pushValue();
        if (lua_pcall(L, 3, results, 0) != 0) throw new LuaException(LuaApi.ToString(L, -1) ?? $"cannot publish {type}");
    }

    private ClassInfo Define(Type type, int classRef = LUA_NOREF)
    {
        bool publish = classRef != LUA_NOREF;
        ClassWrappers wrappers = ClassWrappers.For(type);
        nint L = state.CurrentThread;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.CoreRef);
            GetField(L, -1, "defineclass");
            lua_createtable(L, 0, 20);
            lua_newtable(L);
            LuaApi.SetField(L, -2, "meta");
            if (publish) lua_rawgeti(L, LUA_REGISTRYINDEX, classRef);
            else lua_newtable(L);
            LuaApi.SetField(L, -2, "class");
            PushString(L, ScriptFullNameOf(type));
            LuaApi.SetField(L, -2, "name");
            PushString(L, publish ? ShortNameOf(type) : "");
            LuaApi.SetField(L, -2, "shortname");
            PushString(L, publish ? ScriptNamespaceOf(type) : "");
            LuaApi.SetField(L, -2, "namespace");
            PushTable(L, wrappers.Methods, "methods", type, method: true);
            PushTable(L, wrappers.Getters, "getters", type, method: true);
            PushTable(L, wrappers.Setters, "setters", type, method: true);
            PushTable(L, wrappers.StaticMethods, "statics", type);
            PushTable(L, wrappers.StaticGetters, "sgetters", type);
            PushTable(L, wrappers.StaticSetters, "ssetters", type);
            PushMember(L, wrappers.Constructor, "ctor", $"{ShortNameOf(type)}.New");
            PushMember(L, wrappers.IndexGet, "indexget", $"{ShortNameOf(type)}[]", method: true);
            PushMember(L, wrappers.IndexSet, "indexset", $"{ShortNameOf(type)}[]=", method: true);
            PushMember(L, wrappers.Length, "len", $"#{ShortNameOf(type)}", method: true);
            lua_rawgeti(L, LUA_REGISTRYINDEX, gcRef);
            LuaApi.SetField(L, -2, "gc");
            lua_rawgeti(L, LUA_REGISTRYINDEX, toStringRef);
            LuaApi.SetField(L, -2, "tostring");

            lua_pushvalue(L, -1);
            lua_insert(L, -3); // keep the description below the call: defineclass(c)
            if (lua_pcall(L, 1, 0, 0) != 0) throw new LuaException(LuaApi.ToString(L, -1) ?? $"cannot define {type}");
            GetField(L, -1, "meta");
            // A registered delegate type (Action in an export list) keeps the handler operators and the call.
            if (typeof(Delegate).IsAssignableFrom(type)) AddDelegateOperators(L);
            return new ClassInfo(type, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The class of host delegates: the plain object class with <c>+</c> and <c>-</c> to add and remove handlers, and a call.</summary>
    private ClassInfo DefineDelegates() => Define(typeof(Delegate));

    // Fills the delegate metamethods into the metatable on top of the stack.
    private void AddDelegateOperators(nint L)
    {
        state.PushCallback(L, DelegateOperators.Combine, "__add");
        LuaApi.SetField(L, -2, "__add");
        state.PushCallback(L, DelegateOperators.Remove, "__sub");
        LuaApi.SetField(L, -2, "__sub");
        state.PushCallback(L, DelegateOperators.Call, "__call", method: true);
        LuaApi.SetField(L, -2, "__call");
    }

    private void DefineEnum(Type type)
    {
        nint L = state.CurrentThread;
        int top = lua_gettop(L);
        try
        {
            CallCore(L, "publish", type, results: 0, pushValue: () =>
            {
                string[] names = Enum.GetNames(type);
                lua_createtable(L, 0, names.Length);
                foreach (string name in names)
                {
                    lua_pushnumber(L, Convert.ToDouble(Enum.Parse(type, name), CultureInfo.InvariantCulture));
                    LuaApi.SetField(L, -2, name);
                }
            });
            enums.Add(type);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void PushTable(nint L, Dictionary<string, LuaCallback> members, string field, Type type, bool method = false)
    {
        lua_createtable(L, 0, members.Count);
        foreach (var (name, callback) in members)
        {
            state.PushCallback(L, callback, $"{ShortNameOf(type)}.{name}", method);
            LuaApi.SetField(L, -2, name);
        }
        LuaApi.SetField(L, -2, field);
    }

    private void PushMember(nint L, LuaCallback? callback, string field, string name, bool method = false)
    {
        if (callback == null) return;
        state.PushCallback(L, callback, name, method);
        LuaApi.SetField(L, -2, field);
    }

    // An object whose class prints only its type's name prints the name scripts know the class by.
    private static int ToString(LuaState s, nint L)
    {
        object? value = s.ToHostObject(L, 1);
        string? text = value is not null && s.Types.exports.ContainsKey(value.GetType()) && PrintsTypeName(value.GetType())
            ? s.Types.ScriptFullNameOf(value.GetType())
            : value?.ToString();
        PushString(L, text ?? "null");
        return 1;
    }

    private static bool PrintsTypeName(Type type) =>
        type.GetMethod(nameof(ToString), Type.EmptyTypes)?.DeclaringType is { } declaring && (declaring == typeof(object) || declaring == typeof(ValueType));

    /// <summary>The namespace scripts find a registered type in; an unregistered type's C# namespace.</summary>
    public string ScriptNamespaceOf(Type type) => exports.TryGetValue(type, out LuaExport export) ? export.ScriptNamespace : type.Namespace ?? "";

    private string ShortNameOf(Type type) => exports.TryGetValue(type, out LuaExport export) ? export.ShortName : type.Name;

    /// <summary>The name scripts know a type by ("ResUpdate.UpdateManager"), as its class table and its objects print it.</summary>
    public string ScriptFullNameOf(Type type) =>
        exports.TryGetValue(type, out LuaExport export) ? export.ScriptFullName : type.FullName ?? type.Name;
}
