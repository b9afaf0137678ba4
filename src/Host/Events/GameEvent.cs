using LanternKit.Lua;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Events;

/// <summary>
/// A named-event bus for the scripts: ordered handlers per name, at most one use-once handler per name, and calls that
/// are either made at once or queued for <see cref="UpdateEvent"/>.
/// </summary>
public class GameEvent
{
    private Dictionary<string, List<GameEventHandler>?>? mEventDic = new(StringComparer.Ordinal);
    private Dictionary<string, GameEventHandler>? mUseOnceEventDic = new(StringComparer.Ordinal);
    private List<GameEventInfo>? mAsyncEventList = [];

    public void AddEvent(string type, GameEventHandler handler, bool isUseOnce)
    {
        var events = Events;
        if (!events.TryGetValue(type, out var list) || list is null)
        {
            list = [];
            events[type] = list;
        }
        if (list.Contains(handler))
        {
            return;
        }
        list.Add(handler);
        if (isUseOnce)
        {
            UseOnce.TryAdd(type, handler);
        }
    }

    public void RemoveEvent(string type, GameEventHandler handler)
    {
        if (Events.TryGetValue(type, out var list))
        {
            list?.Remove(handler);
        }
        if (UseOnce.TryGetValue(type, out var once) && once.Equals(handler))
        {
            UseOnce.Remove(type);
        }
    }

    public void RemoveEvent(string type)
    {
        Events.Remove(type);
        UseOnce.Remove(type);
    }

    /// <summary>Drops every handler and mark; queued calls stay.</summary>
    public void RemoveEvent()
    {
        Events.Clear();
        UseOnce.Clear();
    }

    /// <summary>Drops the handlers, marks and queued calls made from functions of <paramref name="state"/>, which die with it.</summary>
    internal void DropScriptHandlers(LuaState state)
    {
        if (mEventDic is null)
        {
            return;
        }
        foreach (var list in Events.Values)
        {
            list?.RemoveAll(handler => ScriptDelegates.IsOf(handler, state));
        }
        foreach (var (type, once) in UseOnce.ToArray())
        {
            if (ScriptDelegates.IsOf(once, state))
            {
                UseOnce.Remove(type);
            }
        }
        Queue.RemoveAll(call => ScriptDelegates.IsOf(call.eventHandler, state));
    }

    /// <summary>True when the name has a list, even an empty one.</summary>
    public bool HasEvent(string type) => Events.ContainsKey(type);

    /// <summary>Calls every handler of the name in order; handlers added meanwhile are called too, a use-once handler is removed after its call.</summary>
    public void DispatchEvent(string type, object?[]? args) => Walk(type, handler => handler(args));

    /// <summary>Queues a call of every handler of the name for the next <see cref="UpdateEvent"/>; a use-once handler is removed now.</summary>
    public void DispatchAsyncEvent(string type, object?[]? args) =>
        Walk(type, handler => Queue.Add(new GameEventInfo(handler, args)));

    /// <summary>Runs the calls queued before this pass began, each leaving the queue before it runs.</summary>
    public void UpdateEvent()
    {
        var queue = Queue;
        for (var pending = queue.Count; pending > 0 && queue.Count > 0; pending--)
        {
            var call = queue[0];
            queue.RemoveAt(0);
            call.eventHandler(call.args);
        }
    }

    /// <summary>Drops everything; the bus cannot be used afterwards.</summary>
    public void Dispose()
    {
        mUseOnceEventDic?.Clear();
        mEventDic?.Clear();
        mAsyncEventList?.Clear();
        mUseOnceEventDic = null;
        mEventDic = null;
        mAsyncEventList = null;
    }

    private Dictionary<string, List<GameEventHandler>?> Events => mEventDic ?? throw Disposed();

    private Dictionary<string, GameEventHandler> UseOnce => mUseOnceEventDic ?? throw Disposed();

    private List<GameEventInfo> Queue => mAsyncEventList ?? throw Disposed();

    private void Walk(string type, Action<GameEventHandler> visit)
    {
        if (!Events.TryGetValue(type, out var list) || list is null)
        {
            return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var handler = list[i];
            visit(handler);
            if (UseOnce.TryGetValue(type, out var once) && once.Equals(handler))
            {
                RemoveEvent(type, handler);
                i--;
            }
        }
    }

    private static ObjectDisposedException Disposed() => new(nameof(GameEvent));
}
