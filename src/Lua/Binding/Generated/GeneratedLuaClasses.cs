using System.Collections.Concurrent;

namespace LanternKit.Lua.Binding.Generated;

/// <summary>The wrappers generated at build time, by host class; a class found here is never compiled at run time.</summary>
public static class GeneratedLuaClasses
{
    private static readonly ConcurrentDictionary<Type, Action<LuaClassMembers>> Fillers = new();

    /// <summary>Adds the generated wrappers of one class; generated code calls this once per exported class.</summary>
    public static void Add(Type type, Action<LuaClassMembers> fill) => Fillers[type] = fill;

    public static bool Contains(Type type) => Fillers.ContainsKey(type);

    /// <summary>The generated wrappers of <paramref name="type"/>, or null when it has none.</summary>
    internal static ClassWrappers? Build(Type type)
    {
        if (!Fillers.TryGetValue(type, out var fill)) return null;
        var members = new LuaClassMembers(new ClassWrappers(type));
        fill(members);
        return members.Wrappers;
    }
}
