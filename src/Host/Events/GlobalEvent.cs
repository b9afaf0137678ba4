using LanternKit.Host.Lua;

namespace LanternKit.Host.Events;

/// <summary>The process-wide event bus, reached through static operations.</summary>
public sealed class GlobalEvent : GameEvent
{
    private static readonly GlobalEvent _inst = new();

    public static GlobalEvent inst => _inst;

    public static void add(string type, GameEventHandler handler, bool isUseOnce) => _inst.AddEvent(type, handler, isUseOnce);

    public static void remove(string type, GameEventHandler handler) => _inst.RemoveEvent(type, handler);

    public static void remove(string type) => _inst.RemoveEvent(type);

    public static void remove() => _inst.RemoveEvent();

    public static void dispatch(string type, object?[]? args) => _inst.DispatchEvent(type, args);

    public static void dispatchAsync(string type, object?[]? args) => _inst.DispatchAsyncEvent(type, args);

    public static bool hasEvent(string type) => _inst.HasEvent(type);

    public static void updateEvent() => _inst.UpdateEvent();

    public static void AddLuaEvent(string eName, GameEventHandler? handler)
    {
        if (handler is null)
        {
            ScriptCalls.LogError("AddLuaEvent Failed! Invalid Handler");
            return;
        }
        _inst.AddEvent(eName, handler, false);
    }

    public static void RemoveLuaEvent(string eName, GameEventHandler handler) => _inst.RemoveEvent(eName, handler);

    public static void DispatchLuaEvent(string eName, object?[]? args) => _inst.DispatchEvent(eName, args);
}
