namespace LanternKit.Engine.Core;

/// <summary>
/// Drives the life cycle of every component of one runtime: creation, activation, the start queue,
/// the per-frame lists and destruction. Every call into a component is guarded: its exception is logged.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly CallbackList updates = new(CallbackKind.Update);
    private readonly CallbackList lateUpdates = new(CallbackKind.LateUpdate);
    private readonly CallbackList fixedUpdates = new(CallbackKind.FixedUpdate);
    private readonly List<Component> startQueue = [];
    private int nextSequence;

    public int NextSequence() => nextSequence++;

    /// <summary>Creation call, once, when the component first sits on an active scene object.</summary>
    public void Awake(Component component)
    {
        if (component.IsAwake || component.IsDestroyed)
        {
            return;
        }
        component.IsAwake = true;
        Guard(component, static c => c.Awake());
    }

    /// <summary>Activation: the activation call, then the start queue and the per-frame lists.</summary>
    public void Enable(Component component)
    {
        if (component.IsEnabledCalled || component.IsDestroyed)
        {
            return;
        }
        component.IsEnabledCalled = true;
        Guard(component, static c => c.OnEnable());
        if (component.IsDestroyed || !component.IsEnabledCalled)
        {
            return;
        }
        var info = component.TypeInfo;
        if (!component.IsStarted && !component.StartPending)
        {
            if (info.HasStart)
            {
                component.StartPending = true;
                startQueue.Add(component);
            }
            else
            {
                component.IsStarted = true;
            }
        }
        if (info.HasUpdate)
        {
            updates.Add(component);
        }
        if (info.HasLateUpdate)
        {
            lateUpdates.Add(component);
        }
        if (info.HasFixedUpdate)
        {
            fixedUpdates.Add(component);
        }
    }

    /// <summary>Deactivation: leaves the per-frame lists, then the deactivation call.</summary>
    public void Disable(Component component)
    {
        if (!component.IsEnabledCalled)
        {
            return;
        }
        component.IsEnabledCalled = false;
        updates.Remove(component);
        lateUpdates.Remove(component);
        fixedUpdates.Remove(component);
        Guard(component, static c => c.OnDisable());
    }

    /// <summary>Destruction of one component whose scene object goes on (or is being destroyed as a whole).</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        Disable(component);
        component.StopAllTasks();
        if (component.IsAwake)
        {
            Guard(component, static c => c.OnDestroy());
        }
        component.IsDestroyed = true;
    }

    /// <summary>Runs the before-first-frame calls of every component waiting for one, including those enabled meanwhile.</summary>
    public void RunStarts()
    {
        for (var i = 0; i < startQueue.Count; i++)
        {
            var component = startQueue[i];
            component.StartPending = false;
            if (component.IsStarted || !component.IsActiveAndEnabled)
            {
                continue;
            }
            component.IsStarted = true;
            Guard(component, static c => c.Start());
        }
        startQueue.Clear();
    }

    public void RunUpdates() => updates.Run(new UpdateInvoker());

    public void RunLateUpdates() => lateUpdates.Run(new LateUpdateInvoker());

    public void RunFixedUpdates() => fixedUpdates.Run(new FixedUpdateInvoker());

    public static void Guard(Component component, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
