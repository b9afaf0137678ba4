namespace LanternKit.Engine.Core;

/// <summary>
/// The components that receive one per-frame call, in execution order. Additions wait until the next run;
/// removals clear a flag and are compacted after a run, so a list changed while it runs stays consistent.
/// </summary>
internal sealed class CallbackList(CallbackKind kind)
{
    private static readonly Comparison<Component> ByOrder = (a, b) =>
    {
        var order = a.TypeInfo.ExecutionOrder.CompareTo(b.TypeInfo.ExecutionOrder);
        return order != 0 ? order : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly List<Component> items = [];
    private readonly List<Component> pending = [];
    private bool needsCompaction;

    public int Count => items.Count + pending.Count;

    public void Add(Component component)
    {
        ref var membership = ref component.Callbacks;
        membership.Wanted |= kind;
        if ((membership.InList & kind) != 0)
        {
            return;
        }
        membership.InList |= kind;
        pending.Add(component);
    }

    public void Remove(Component component)
    {
        if ((component.Callbacks.Wanted & kind) == 0)
        {
            return;
        }
        component.Callbacks.Wanted &= ~kind;
        needsCompaction = true;
    }

    /// <summary>Calls every wanted component once; exceptions are logged and do not stop the others.</summary>
    public void Run<TInvoker>(TInvoker invoker) where TInvoker : struct, ICallbackInvoker
    {
        MergePending();
        var count = items.Count;
        for (var i = 0; i < count; i++)
        {
            var component = items[i];
            if ((component.Callbacks.Wanted & kind) == 0)
            {
                continue;
            }
            try
            {
                invoker.Invoke(component);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        if (needsCompaction)
        {
            Compact();
        }
    }

    private void MergePending()
    {
        if (pending.Count == 0)
        {
            return;
        }
        pending.Sort(ByOrder);
        var appendable = items.Count == 0 || ByOrder(items[^1], pending[0]) <= 0;
        items.AddRange(pending);
        pending.Clear();
        if (!appendable)
        {
            items.Sort(ByOrder);
        }
    }

    private void Compact()
    {
        needsCompaction = false;
        RemoveUnwanted(items);
        RemoveUnwanted(pending);
    }

    private void RemoveUnwanted(List<Component> list)
    {
        list.RemoveAll(c =>
        {
            if ((c.Callbacks.Wanted & kind) != 0)
            {
                return false;
            }
            c.Callbacks.InList &= ~kind;
            return true;
        });
    }
}

/// <summary>One per-frame call, as a struct so the list's loop is specialised and the call inlined.</summary>
internal interface ICallbackInvoker
{
    void Invoke(Component component);
}

internal readonly struct UpdateInvoker : ICallbackInvoker
{
    public void Invoke(Component component) => component.Update();
}

internal readonly struct LateUpdateInvoker : ICallbackInvoker
{
    public void Invoke(Component component) => component.LateUpdate();
}

internal readonly struct FixedUpdateInvoker : ICallbackInvoker
{
    // A component enabled since the last start pass waits for its start before its first fixed step.
    public void Invoke(Component component)
    {
        if (component.IsStarted)
        {
            component.FixedUpdate();
        }
    }
}
