/*
 * Collects the member wrappers of one host class into a ClassWrappers. GeneratedLuaClasses.Build
 * creates the collector, hands it to the class's generated filler and takes Wrappers back once the
 * filler returns. A member with a single wrapper comes with a native entry, which WithEntry
 * registers; overloads go through Choose and have none. Adding a name twice to the same table
 * keeps the later wrapper.
 */
using LanternKit.Lua.Native;
using unsafe Entry = delegate* unmanaged[Cdecl]<nint, int, nint, nint, int>;

namespace LanternKit.Lua.Binding.Generated;

/// <summary>What generated code fills for one host class: its member wrappers by table, as the runtime binder would make them.</summary>
public sealed unsafe class LuaClassMembers
{
    internal LuaClassMembers(ClassWrappers wrappers) => Wrappers = wrappers;

    internal ClassWrappers Wrappers { get; }

    private string TypeName => Wrappers.Type.Name;

    public void Method(string name, LuaCallback invoke, Entry entry) => Wrappers.Methods[name] = WithEntry(invoke, entry);
    /// <summary>
    /// The 1 counts self, which an instance call carries besides its arguments; static methods and
    /// constructors pass 0.
    /// </summary>
    public void Method(string name, params LuaOverload[] overloads) => Wrappers.Methods[name] = Choose($"{TypeName}.{name}", overloads, 1);
    public void StaticMethod(string name, LuaCallback invoke, Entry entry) => Wrappers.StaticMethods[name] = WithEntry(invoke, entry);
    public void StaticMethod(string name, params LuaOverload[] overloads) => Wrappers.StaticMethods[name] = Choose($"{TypeName}.{name}", overloads, 0);
    public void Getter(string name, LuaCallback invoke, Entry entry) => Wrappers.Getters[name] = WithEntry(invoke, entry);
    public void Setter(string name, LuaCallback invoke, Entry entry) => Wrappers.Setters[name] = WithEntry(invoke, entry);
    public void StaticGetter(string name, LuaCallback invoke, Entry entry) => Wrappers.StaticGetters[name] = WithEntry(invoke, entry);
    public void StaticSetter(string name, LuaCallback invoke, Entry entry) => Wrappers.StaticSetters[name] = WithEntry(invoke, entry);
    public void IndexGet(LuaCallback invoke, Entry entry) => Wrappers.IndexGet = WithEntry(invoke, entry);
    public void IndexSet(LuaCallback invoke, Entry entry) => Wrappers.IndexSet = WithEntry(invoke, entry);

    /// <summary>
    /// With no overloads a callback is still stored, so a script that calls New gets this named
    /// error.
    /// </summary>
    public void Constructor(params LuaOverload[] overloads) =>
        Wrappers.Constructor = overloads.Length == 0
            ? (_, _) => throw new LuaException($"{TypeName} has no public constructor")
            : Choose($"{TypeName}.New", overloads, 0);

    // The C frame calls the entry straight, which saves the dispatcher's table lookup and delegate call on every call.
    private static LuaCallback WithEntry(LuaCallback invoke, Entry entry)
    {
        // Registers the very delegate that goes into the table; storing a new one around it would
        // give the table a callback that AddEntry never saw.
        CallbackTable.AddEntry(invoke, entry);
        return invoke;
    }

    private static LuaCallback Choose(string name, LuaOverload[] overloads, int selfSlots) =>
        OverloadSet.Create(name, [.. overloads.Select(o => new Overload(o.ParameterTypes, o.RequiredCount, o.HasParams, o.Invoke))], selfSlots);
}
