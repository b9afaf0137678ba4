using System.Collections;

namespace LanternKit.Engine.Core;

/// <summary>
/// A piece of behaviour or data attached to a scene object. The engine calls its life-cycle methods:
/// creation, activation, before the first frame, per frame, late, fixed step, deactivation, destruction,
/// app pause, focus, quit and low memory. Only the methods a type overrides are ever called.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private HashSet<FrameTaskRecord>? tasks;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The transform of the owning scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The owning scene object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the component takes part in per-frame calls; turning it off calls its deactivation.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
            {
                return;
            }
            enabled = value;
            if (!IsAwake || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                Runtime.Components.Enable(this);
            }
            else
            {
                Runtime.Components.Disable(this);
            }
        }
    }

    /// <summary>True once the component has been destroyed; a destroyed component must not be used.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the component is alive, enabled and its scene object is active.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && enabled && IsAwake && SceneObject.ActiveInHierarchy;

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsEnabledCalled { get; set; }

    internal bool StartPending { get; set; }

    internal ComponentTypeInfo TypeInfo => ComponentTypeInfo.Of(GetType());

    internal int Sequence { get; set; }

    internal CallbackMembership Callbacks;

    internal EngineRuntime Runtime => SceneObject.Runtime;

    /// <summary>Starts a frame task on this component; it runs at once up to its first wait and stops with the component.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            EngineLog.Warning($"Frame task not started: scene object '{SceneObject.Name}' is inactive or destroyed.");
            return default;
        }
        var record = Runtime.Tasks.Start(this, routine);
        if (record is null)
        {
            return default;
        }
        (tasks ??= []).Add(record);
        return new FrameTask(record);
    }

    /// <summary>Stops one task of this component; stopping a finished task does nothing.</summary>
    public void StopTask(FrameTask task)
    {
        if (task.IsRunningOn(this))
        {
            task.Stop();
        }
    }

    /// <summary>Stops every task running on this component.</summary>
    public void StopAllTasks()
    {
        if (tasks is not { Count: > 0 })
        {
            return;
        }
        foreach (var record in tasks.ToArray())
        {
            Runtime.Tasks.Stop(record);
        }
        tasks.Clear();
    }

    internal void ForgetTask(FrameTaskRecord record) => tasks?.Remove(record);

    /// <summary>Called once when the component is created on an active scene object (or when it first becomes active).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called once before the component's first per-frame call.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame while enabled and active.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called every frame after all per-frame calls and frame tasks.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Called on every fixed step of 0.02 s of scaled time.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Called each time the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called once when the component is destroyed, if it was ever created on an active object.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Called when the app goes to the background (true) or comes back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called when the app gains (true) or loses (false) input focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Called once when the app quits, before scene objects are destroyed.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called when the system reports that memory runs low.</summary>
    protected internal virtual void OnLowMemory() { }

    /// <summary>Called on a copy of a template once all its fields are copied: a component whose settings live inside
    /// its own run-time state (a player's looping flag in its playback) takes them from <paramref name="template"/> here.</summary>
    protected internal virtual void OnCopiedFromTemplate(Component template) { }

    /// <summary>Takes the template's own settings of the base class (a copy made by its constructor has none yet).</summary>
    internal void CopySettingsFrom(Component template) => enabled = template.enabled;

    /// <summary>Resets the engine's bookkeeping on a copy made from a template.</summary>
    internal void ResetForCopy()
    {
        IsAwake = false;
        IsStarted = false;
        IsEnabledCalled = false;
        StartPending = false;
        IsDestroyed = false;
        Callbacks = default;
        tasks = null;
    }

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
