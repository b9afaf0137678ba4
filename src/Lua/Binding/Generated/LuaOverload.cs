namespace LanternKit.Lua.Binding.Generated;

/// <summary>One generated method or constructor among overloads of the same name: its parameter types and its wrapper.</summary>
public readonly struct LuaOverload(Type[] parameterTypes, int requiredCount, bool hasParams, LuaCallback invoke)
{
    public Type[] ParameterTypes { get; } = parameterTypes;
    public int RequiredCount { get; } = requiredCount;
    public bool HasParams { get; } = hasParams;
    public LuaCallback Invoke { get; } = invoke;
}
