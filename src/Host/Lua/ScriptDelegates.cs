using LanternKit.Lua;

namespace LanternKit.Host.Lua;

/// <summary>Finds the host callbacks that were made from functions of one Lua state, so a reset can drop them with it.</summary>
public static class ScriptDelegates
{
    /// <summary>True when <paramref name="callback"/> calls a function of <paramref name="state"/>.</summary>
    public static bool IsOf(Delegate? callback, LuaState state) =>
        callback is not null && LuaFunction.SourceOf(callback)?.State == state;

    /// <summary><paramref name="callbacks"/> without the registrations made from functions of <paramref name="state"/>, in their order.</summary>
    public static T? Without<T>(T? callbacks, LuaState state) where T : Delegate
    {
        if (callbacks is null)
        {
            return null;
        }
        Delegate? kept = null;
        foreach (var callback in callbacks.GetInvocationList())
        {
            if (!IsOf(callback, state))
            {
                kept = Delegate.Combine(kept, callback);
            }
        }
        return (T?)kept;
    }
}
