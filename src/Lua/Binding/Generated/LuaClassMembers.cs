/*
 * Collects the wrappers of one host class in the ClassWrappers it is made around.
 * GeneratedLuaClasses.Build creates it, passes it to the class's filler and then takes Wrappers
 * back, so the calls made by the filler write straight into the final tables. A name given twice
 * keeps the last wrapper, so all overloads of a name must come in one call.
 */
namespace LanternKit.Lua.Binding.Generated;

/// <summary>What generated code fills for one host class: its member wrappers by table, as the runtime binder would make them.</summary>
public sealed class LuaClassMembers
{
    internal LuaClassMembers(ClassWrappers wrappers) => Wrappers = wrappers;

    internal ClassWrappers Wrappers { get; }

    private string TypeName => Wrappers.Type.Name;

    public void Method(string name, LuaCallback invoke) => Wrappers.Methods[name] = invoke;
    /// <summary>
    /// The last argument of Choose is 1 here because an instance call has its object ahead of the
    /// arguments; static methods and constructors pass 0.
    /// </summary>
    public void Method(string name, params LuaOverload[] overloads) => Wrappers.Methods[name] = Choose($"{TypeName}.{name}", overloads, 1);
    public void StaticMethod(string name, LuaCallback invoke) => Wrappers.StaticMethods[name] = invoke;
    public void StaticMethod(string name, params LuaOverload[] overloads) => Wrappers.StaticMethods[name] = Choose($"{TypeName}.{name}", overloads, 0);
    public void Getter(string name, LuaCallback invoke) => Wrappers.Getters[name] = invoke;
    public void Setter(string name, LuaCallback invoke) => Wrappers.Setters[name] = invoke;
    public void StaticGetter(string name, LuaCallback invoke) => Wrappers.StaticGetters[name] = invoke;
    public void StaticSetter(string name, LuaCallback invoke) => Wrappers.StaticSetters[name] = invoke;
    public void IndexGet(LuaCallback invoke) => Wrappers.IndexGet = invoke;
    public void IndexSet(LuaCallback invoke) => Wrappers.IndexSet = invoke;

    /// <summary>
    /// An empty list still sets a wrapper, one that throws, so calling New on such a class gives a
    /// message with its name.
    /// </summary>
    public void Constructor(params LuaOverload[] overloads) =>
        Wrappers.Constructor = overloads.Length == 0
            ? (_, _) => throw new LuaException($"{TypeName} has no public constructor")
            : Choose($"{TypeName}.New", overloads, 0);

    private static LuaCallback Choose(string name, LuaOverload[] overloads, int selfSlots) =>
        OverloadSet.Create(name, [.. overloads.Select(o => new Overload(o.ParameterTypes, o.RequiredCount, o.HasParams, o.Invoke))], selfSlots);
}
