using System.Collections.Concurrent;
using LanternKit.Engine.Core;
using LanternKit.Lua.Binding.Generated;

namespace LanternKit.Lua.Binding;

/// <summary>The Lua-callable wrappers of one host type's members, made once per process and shared by every state.</summary>
/// <remarks>Generated at build time for exported classes; compiled from expression trees for any other type.</remarks>
internal sealed class ClassWrappers(Type type)
{
    private static readonly ConcurrentDictionary<Type, Lazy<ClassWrappers>> Cache = new();

    public Type Type { get; } = type;
    public Dictionary<string, LuaCallback> Methods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, LuaCallback> Getters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, LuaCallback> Setters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, LuaCallback> StaticMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, LuaCallback> StaticGetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, LuaCallback> StaticSetters { get; } = new(StringComparer.Ordinal);
    public LuaCallback? Constructor { get; set; }
    public LuaCallback? IndexGet { get; set; }
    public LuaCallback? IndexSet { get; set; }
    /// <summary>The <c>#</c> of the class's objects (live lists), or null.</summary>
    public LuaCallback? Length { get; set; }

    public static ClassWrappers For(Type type) =>
        Cache.GetOrAdd(type, static t => new Lazy<ClassWrappers>(() => Make(t))).Value;

    private static ClassWrappers Make(Type type) =>
        type == typeof(object) ? PlainObject()
            : CollectionWrappers.For(type) ?? RefuseLoneComponents(GeneratedLuaClasses.Build(type) ?? Compiled(type));

    // Kept apart so that only a class without generated wrappers loads the run-time binder and the expression
    // compiler (a tenth of a second at start-up otherwise).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static ClassWrappers Compiled(Type type) => ClassBinder.Build(type);

    // Every state defines the class of plain objects when it starts: written out, as the binder would make it.
    private static ClassWrappers PlainObject()
    {
        var wrappers = new ClassWrappers(typeof(object));
        wrappers.Methods[nameof(ToString)] = static (s, L) =>
        {
            Marshalling.LuaMarshal.PushString(s, L, Marshalling.LuaMarshal.SelfObject(s)?.ToString());
            return 1;
        };
        wrappers.Constructor = static (s, L) =>
        {
            Marshalling.LuaMarshal.PushObject(s, L, new object());
            return 1;
        };
        return wrappers;
    }

    // A component made on its own belongs to no scene object, so the frame loop would never call it.
    private static ClassWrappers RefuseLoneComponents(ClassWrappers wrappers)
    {
        Type type = wrappers.Type;
        if (typeof(Component).IsAssignableFrom(type) && wrappers.Constructor != null)
            wrappers.Constructor = (_, _) => throw new LuaException(
                $"{type.Name}.New: a component cannot be made on its own; add it to a scene object with go:AddComponent({type.Name})");
        return wrappers;
    }

    /// <summary>The wrappers the run-time binder compiles, even for a class that has generated ones.</summary>
    internal static ClassWrappers Reflected(Type type) => ClassBinder.Build(type);
}
