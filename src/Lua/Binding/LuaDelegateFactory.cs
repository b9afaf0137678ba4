/*
 * Builds, per delegate type, an expression tree that turns a LuaFunction into a delegate of that
 * type. A call of the delegate opens with BeginDelegateCall, pushes its arguments in order onto
 * the current Lua thread and finishes in EndDelegateCall, which gets the stack top that the
 * opening call stored. Compiled makers are shared by all states, since the function and its state
 * are reached through the maker's parameter.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using LanternKit.Lua.Marshalling;

namespace LanternKit.Lua.Binding;

/// <summary>Makes host delegates of any delegate type that call a Lua function; the maker is compiled once per delegate type.</summary>
/// <remarks>
/// A delegate whose only parameter is an object[] (a handler taking an argument list) passes the items as separate Lua
/// arguments, as does a trailing params array. A failing Lua call throws <see cref="LuaScriptException"/> to the
/// host code that called the delegate.
/// </remarks>
internal static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Makers = new();

    /// <summary>
    /// Threads racing on a new type may each compile a maker, but one is kept. When Compile throws,
    /// nothing is cached and the next call throws again.
    /// </summary>
    public static Delegate Create(LuaFunction function, Type delegateType) =>
        Makers.GetOrAdd(delegateType, Compile)(function);

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        ParameterInfo[] parameters = invoke.GetParameters();
        // IsByRef is also true of in parameters, so those are refused too.
        if (parameters.Any(p => p.ParameterType.IsByRef)) throw new NotSupportedException($"{delegateType}: ref and out parameters cannot come from Lua");

        var function = Expression.Parameter(typeof(LuaFunction), "function");
        ParameterExpression[] arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var top = Expression.Variable(typeof(int), "top");
        var L = Expression.Variable(typeof(nint), "L");
        Expression state = Expression.Property(function, nameof(LuaFunction.State));
        Type result = invoke.ReturnType;
        LabelTarget exit = Expression.Label(result, "exit");

        // When BeginDelegateCall returns false, the delegate returns default(result) at once,
        // without pushing anything or reaching EndDelegateCall. The lookups ask for non-public
        // members only, so making one of these methods public would make its lookup return null.
        var body = new List<Expression>
        {
            Expression.IfThen(
                Expression.Not(Expression.Call(function, typeof(LuaFunction).GetMethod(nameof(LuaFunction.BeginDelegateCall), BindingFlags.NonPublic | BindingFlags.Instance)!, top)),
                Expression.Return(exit, Expression.Default(result))),
            Expression.Assign(L, Expression.Property(state, typeof(LuaState).GetProperty(nameof(LuaState.CurrentThread), BindingFlags.NonPublic | BindingFlags.Instance)!)),
        };
        // A lone object[] is spread even without params: an Action<object[]> given { 1, "a" }
        // passes two Lua arguments. A trailing params int[] is not spread and goes through its
        // pusher as one value.
        bool spread = parameters.Length == 1 && parameters[0].ParameterType == typeof(object[]);
        for (int k = 0; k < parameters.Length; k++)
        {
            ParameterInfo p = parameters[k];
            bool isParams = spread || (k == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)) && p.ParameterType == typeof(object[]));
            if (isParams)
            {
                body.Add(Expression.Call(state, typeof(LuaState).GetMethod(nameof(LuaState.PushArguments), BindingFlags.NonPublic | BindingFlags.Instance)!, L, arguments[k]));
                continue;
            }
            // A pusher takes state, L and value, so index 2 is the type it accepts; an argument of
            // another type, such as a class passed to a pusher of object, is converted first.
            MethodInfo pusher = LuaMarshal.PusherFor(p.ParameterType);
            Type accepted = pusher.GetParameters()[2].ParameterType;
            Expression value = accepted == p.ParameterType ? arguments[k] : Expression.Convert(arguments[k], accepted);
            body.Add(Expression.Call(pusher, state, L, value));
        }
        if (result == typeof(void))
        {
            // EndDelegateCall has a generic and a plain overload, so a lookup by name alone would
            // be ambiguous.
            MethodInfo end = typeof(LuaState).GetMethods(BindingFlags.NonPublic | BindingFlags.Instance)
                .Single(m => m.Name == nameof(LuaState.EndDelegateCall) && !m.IsGenericMethodDefinition);
            body.Add(Expression.Call(state, end, top));
            body.Add(Expression.Label(exit));
        }
        else
        {
            MethodInfo end = typeof(LuaState).GetMethods(BindingFlags.NonPublic | BindingFlags.Instance)
                .Single(m => m.Name == nameof(LuaState.EndDelegateCall) && m.IsGenericMethodDefinition).MakeGenericMethod(result);
            Expression value = Expression.Call(state, end, top);
            if (value.Type != result) value = Expression.Convert(value, result);
            // The label's value is evaluated only when control falls through to it; the early
            // return jumps here with its own default and skips EndDelegateCall.
            body.Add(Expression.Label(exit, value));
        }

        // The inner lambda captures function, so each delegate keeps its LuaFunction alive, while
        // top and L are locals of each call and nested calls don't share them.
        LambdaExpression inner = Expression.Lambda(delegateType, Expression.Block([top, L], body), arguments);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, function).Compile();
    }
}
