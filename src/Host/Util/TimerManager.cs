using LanternKit.Engine.Core;

namespace LanternKit.Host.Util;

/// <summary>Repeating and one-shot timers on unscaled time, ticked by the fixed step; a late repeating timer catches up one interval per tick.</summary>
public sealed class TimerManager : SceneSingleton<TimerManager>
{
    private readonly Entity header = new();
    private Entity? cache;

    /// <summary>One registered timer; entries are recycled through a free list.</summary>
    public sealed class Entity
    {
        public Action? action;
        public float intervalTime;
        public float nextTime;
        public bool once;
        public Entity? next;
    }

    /// <summary>Registers a timer, first due now when <paramref name="firstCall"/> is true, else after one interval.</summary>
    public void OnTimeInvoke(float intervalTime, Action action, bool firstCall, bool once)
    {
        var entry = cache ?? new Entity();
        cache = entry == cache ? entry.next : cache;
        var now = Now;
        entry.action = action;
        entry.intervalTime = intervalTime;
        entry.nextTime = firstCall ? now : now + intervalTime;
        entry.once = once;
        entry.next = header.next;
        header.next = entry;
    }

    /// <summary>Removes the first timer whose action equals the given one.</summary>
    public void OnStopInvoke(Action action)
    {
        for (var previous = header; previous.next is { } entry; previous = entry)
        {
            if (entry.action == action)
            {
                previous.next = entry.next;
                Recycle(entry);
                return;
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (header.next is null)
        {
            return;
        }
        var now = Now;
        var previous = header;
        while (previous.next is { } entry)
        {
            if (now <= entry.nextTime)
            {
                previous = entry;
                continue;
            }
            var alive = IsAlive(entry.action!);
            if (alive)
            {
                try
                {
                    entry.action!();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
            if (alive && !entry.once)
            {
                entry.nextTime += entry.intervalTime;
                previous = entry;
            }
            else
            {
                previous.next = entry.next;
                Recycle(entry);
            }
        }
    }

    private static float Now => EngineRuntime.Current.Time.UnscaledTime;

    private static bool IsAlive(Action action) => action.Target switch
    {
        Component component => !component.IsDestroyed,
        SceneObject sceneObject => !sceneObject.IsDestroyed,
        _ => true,
    };

    private void Recycle(Entity entry)
    {
        entry.action = null;
        entry.next = cache;
        cache = entry;
    }
}
