/*
 * Chooses, for a host type, the method that reads it from a Lua stack slot and the one that pushes
 * it. ReaderFor and PusherFor test the type from the special to the general and return a
 * MethodInfo, closed over the type where the method is generic. Typed<T> turns both into delegates
 * once per T, and ToNullable and PushNullable go through it to reach the inner type's methods. A
 * struct meant for LuaValueTypes must be registered before its first lookup here, because callers
 * keep the choice.
 */
using System.Numerics;
using System.Reflection;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua.Marshalling;

/// <summary>Reads a host value of type T from a Lua stack slot.</summary>
internal delegate T LuaReader<out T>(LuaState state, nint L, int index);

/// <summary>Pushes a host value of type T onto a Lua stack.</summary>
internal delegate void LuaPusher<in T>(LuaState state, nint L, T value);

internal static partial class LuaMarshal
{
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;

    /// <summary>
    /// Looks a method up by name alone, so a reader or pusher named here must have a single
    /// overload; a second one makes GetMethod throw AmbiguousMatchException.
    /// </summary>
    private static MethodInfo Method(string name) => typeof(LuaMarshal).GetMethod(name, Static)!;
    private static MethodInfo Generic(string name, params Type[] args) => Method(name).MakeGenericMethod(args);

    /// <summary>The reader for values of <paramref name="type"/>, chosen once when a wrapper is compiled.</summary>
    public static MethodInfo ReaderFor(Type type)
    {
        if (type == typeof(bool)) return Method(nameof(ToBoolean));
        if (type == typeof(int)) return Method(nameof(ToInt32));
        if (type == typeof(double)) return Method(nameof(ToDouble));
        if (type == typeof(float)) return Method(nameof(ToSingle));
        if (type == typeof(long)) return Method(nameof(ToInt64));
        if (type == typeof(string)) return Method(nameof(ToStringValue));
        // Tested ahead of the general array case, so that byte[] gets the reader that accepts a
        // Lua byte string.
        if (type == typeof(byte[])) return Method(nameof(ToByteArray));
        if (type == typeof(object)) return Method(nameof(ToAny));
        if (type == typeof(LuaFunction)) return Method(nameof(ToFunction));
        if (type == typeof(LuaTable)) return Method(nameof(ToTable));
        if (type == typeof(Type)) return Method(nameof(ToType));
        if (type.IsEnum) return Generic(nameof(ToEnum), type);
        // bool, int, double, float and long have returned already, so this takes the remaining
        // primitives, such as byte, short, uint and char.
        if (type.IsPrimitive) return Generic(nameof(ToNumber), type);
        // Has to precede the IsValueType test. ToBoxed accepts only what ToAny yields as that
        // struct, so a plain table {x=1, y=2, z=3} would be refused for a Vector3 parameter.
        if (LuaValueTypes.IsRegistered(type)) return typeof(LuaValueTypes).GetMethod(nameof(LuaValueTypes.Read))!.MakeGenericMethod(type);
        // Nullable<T> is itself a value type, and the struct constraint of ToBoxed rejects it, so
        // it is unwrapped before that test: int? becomes ToNullable<int>.
        if (Nullable.GetUnderlyingType(type) is { } inner) return Generic(nameof(ToNullable), inner);
        if (typeof(Delegate).IsAssignableFrom(type)) return Generic(nameof(ToDelegate), type);
        if (type.IsArray && type.GetArrayRank() == 1) return Generic(nameof(ToArray), type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Generic(nameof(ToList), type.GetGenericArguments());
        if (type.IsValueType) return Generic(nameof(ToBoxed), type);
        return Generic(nameof(ToObject), type);
    }

    /// <summary>The pusher for values of static type <paramref name="type"/>.</summary>
    public static MethodInfo PusherFor(Type type)
    {
        if (type == typeof(bool)) return Method(nameof(PushBoolean));
        if (type == typeof(int)) return Method(nameof(PushInt32));
        if (type == typeof(double)) return Method(nameof(PushDouble));
        if (type == typeof(float)) return Method(nameof(PushSingle));
        if (type == typeof(long)) return Method(nameof(PushInt64));
        if (type == typeof(string)) return Method(nameof(PushString));
        if (type == typeof(byte[])) return Method(nameof(PushByteArray));
        // Assignability rather than equality, so that types derived from LuaRef share one pusher.
        if (typeof(LuaRef).IsAssignableFrom(type)) return Method(nameof(PushRef));
        if (type.IsEnum) return Generic(nameof(PushEnum), type);
        if (type.IsPrimitive) return Generic(nameof(PushNumber), type);
        if (LuaValueTypes.IsRegistered(type)) return typeof(LuaValueTypes).GetMethod(nameof(LuaValueTypes.Push))!.MakeGenericMethod(type);
        if (Nullable.GetUnderlyingType(type) is { } inner) return Generic(nameof(PushNullable), inner);
        // object[] is left out on purpose of this test and falls through to PushObject, which
        // hands it to PushAny.
        if (type.IsArray && type.GetArrayRank() == 1 && type != typeof(object[]))
            return Generic(nameof(PushArray), type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Generic(nameof(PushList), type.GetGenericArguments());
        if (type.IsValueType) return Generic(nameof(PushBoxed), type);
        return Method(nameof(PushObject));
    }

    public static T ToNumber<T>(LuaState s, nint L, int i) where T : INumberBase<T> => T.CreateTruncating(ToDouble(s, L, i));
    public static void PushNumber<T>(LuaState s, nint L, T v) where T : INumberBase<T> => lua_pushnumber(L, double.CreateTruncating(v));

    public static T? ToNullable<T>(LuaState s, nint L, int i) where T : struct
    {
        int type = lua_type(L, i);
        return type == LUA_TNIL || type == LUA_TNONE ? null : Typed<T>.Read(s, L, i);
    }

    public static void PushNullable<T>(LuaState s, nint L, T? v) where T : struct
    {
        if (v.HasValue) Typed<T>.Push(s, L, v.Value);
        else lua_pushnil(L);
    }

    public static void PushBoxed<T>(LuaState s, nint L, T v) where T : struct => s.PushHostObject(L, v);

    /// <summary>Reader and pusher of one type as delegates, made once per type for generic call sites.</summary>
    public static class Typed<T>
    {
        /// <summary>
        /// Static initialisation fixes the choice for the life of the process: a struct used here
        /// first and registered later keeps its boxed reader. CreateDelegate also checks the
        /// signature, so a method of the wrong shape fails when Typed&lt;T&gt; is first used.
        /// </summary>
        public static readonly LuaReader<T> Read = ReaderFor(typeof(T)).CreateDelegate<LuaReader<T>>();
        // Reference types bind contravariantly to pushers of a base type (object, LuaRef).
        public static readonly LuaPusher<T> Push = PusherFor(typeof(T)).CreateDelegate<LuaPusher<T>>();
    }
}
