/*
 * Rates how well the arguments on a Lua stack fit one compiled method or constructor, so that a
 * caller can choose among several. The constructors boil a signature down to its parameter types,
 * the element type of a trailing params array and a range of argument counts. Score then adds up
 * what Fit gives for each argument, and a single misfit turns the whole sum negative. Score does
 * not look at MinArgs or MaxArgs, so the count has to be tested apart from it.
 */
using System.Reflection;
using LanternKit.Lua.Marshalling;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua.Binding;

/// <summary>One compiled method or constructor, with what it needs to be chosen among overloads of the same name.</summary>
internal sealed class Overload
{
    private readonly Type[] parameterTypes;
    private readonly Type? paramsElement;

    public Overload(MethodBase method, LuaCallback invoke)
        : this(ParameterTypesOf(method), RequiredCount(method), HasParams(method), invoke)
    {
    }

    public Overload(Type[] parameterTypes, int requiredCount, bool hasParams, LuaCallback invoke)
    {
        Invoke = invoke;
        this.parameterTypes = parameterTypes;
        // With hasParams set, the array must not be empty and its last type must be an array,
        // whose element type then judges each trailing argument.
        paramsElement = hasParams ? parameterTypes[^1].GetElementType() : null;
        MinArgs = requiredCount;
        MaxArgs = hasParams ? int.MaxValue : parameterTypes.Length;
    }

    private static Type[] ParameterTypesOf(MethodBase method) => [.. method.GetParameters().Select(p => p.ParameterType)];

    private static bool HasParams(MethodBase method) =>
        method.GetParameters() is { Length: > 0 } parameters && parameters[^1].IsDefined(typeof(ParamArrayAttribute));

    // Arguments up to the last one that must be given; optional, params and out parameters behind it may be left out.
    private static int RequiredCount(MethodBase method)
    {
        ParameterInfo[] parameters = method.GetParameters();
        int fixedCount = HasParams(method) ? parameters.Length - 1 : parameters.Length;
        // Walks back over what may be left out: for (int a, int b = 0, out int c) it passes c and
        // b and returns 1. A plain ref parameter is not IsOut, so it counts as required.
        for (int k = fixedCount - 1; k >= 0; k--)
            if (!parameters[k].IsOptional && !parameters[k].IsOut) return k + 1;
        return 0;
    }

    public LuaCallback Invoke { get; }
    public int MinArgs { get; }
    public int MaxArgs { get; }

    /// <summary>How well the Lua arguments fit: higher is better, negative is no fit.</summary>
    public int Score(LuaState s, nint L, int first, int count)
    {
        int fixedCount = paramsElement != null ? parameterTypes.Length - 1 : parameterTypes.Length;
        int score = 0;
        for (int k = 0; k < count; k++)
        {
            Type type = k < fixedCount ? parameterTypes[k] : paramsElement ?? typeof(object);
            // Without a params array, arguments past the last parameter neither add to the score
            // nor rule the overload out.
            if (k >= fixedCount && paramsElement == null) break;
            int fit = Fit(type, s, L, first + k);
            if (fit < 0) return -1;
            score += fit;
        }
        return score;
    }

    private static int Fit(Type type, LuaState s, nint L, int index)
    {
        if (type.IsByRef)
        {
            int given = lua_type(L, index);
            // A by-ref slot may be nil or missing; otherwise the type behind the reference
            // decides.
            return given == LUA_TNIL || given == LUA_TNONE ? 1 : Fit(type.GetElementType()!, s, L, index);
        }
        // Taken before the switch and scored low, so that object accepts anything but loses to an
        // exact type.
        if (type == typeof(object)) return 1;
        switch (lua_type(L, index))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? -1 : 1;
            case LUA_TNUMBER:
                double d = lua_tonumber(L, index);
                // Whole numbers prefer integer parameters: 2 scores 3 for int and 2 for double,
                // while 2.5 scores -1 and 3.
                bool integral = d == Math.Floor(d);
                if (type == typeof(double) || type == typeof(float)) return integral ? 2 : 3;
                if (type.IsEnum || IsIntegral(type)) return integral ? 3 : -1;
                return type == typeof(string) ? 0 : -1;
            case LUA_TSTRING:
                // A Lua string is text first: it reaches a byte[] only where no string parameter fits.
                return type == typeof(string) ? 3 : type == typeof(byte[]) ? 2 : -1;
            case LUA_TBOOLEAN:
                return type == typeof(bool) ? 3 : -1;
            case LUA_TTABLE:
                if (type == typeof(LuaTable) || LuaValueTypes.IsRegistered(type)) return 3;
                if (type == typeof(Type)) return s.Types.TypeOfClassTable(L, index) != null ? 3 : -1;
                return type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) ? 2 : -1;
            case LUA_TFUNCTION:
                return type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type) ? 3 : -1;
            case LUA_TUSERDATA:
                object? value = s.ToHostObject(L, index);
                if (value == null) return -1;
                // The exact class beats a base class or interface, which in turn beats object's 1.
                return value.GetType() == type ? 3 : type.IsInstanceOfType(value) ? 2 : -1;
            default:
                return -1;
        }
    }

    private static bool IsIntegral(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
        type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);
}
