/*
 * Fires authored events by comparing where each animator layer was last frame with where it is
 * now. Update passes each layer to UpdateLayer, which picks the state to watch and resets the
 * layer's record on entry or restart; FireEvents then fires what lies between the recorded and the
 * new time. That interval excludes its start and includes its end, so an event exactly on a frame
 * boundary fires once.
 */
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Widgets;

/// <summary>
/// Watches the animator on its scene object and calls global Lua functions when a state's normalised time passes
/// an authored event's time, on every layer; looping states fire once for every pass crossed.
/// </summary>
public sealed class AnimatorEventHandler : Component
{
    public AnimatorEventDatas? animatorEventData;
    public bool isUpdateEventInStateEndFrame;

    [RunTimeState] private readonly Dictionary<int, LayerRuntime> layers = [];
    private Animator? animator;
    private bool animatorLooked;

    public bool IsUpdateEventInStateEndFrame
    {
        get => isUpdateEventInStateEndFrame;
        set => isUpdateEventInStateEndFrame = value;
    }

    /// <summary>Where a fired event goes: the global Lua function, through the Lua manager; tests listen here.</summary>
    internal Action<MsgEvent> Fire { get; set; } = static e =>
    {
        // An event that falls due while Lua is unavailable is dropped, not retried.
        if (!string.IsNullOrEmpty(e.msgFunction) && LuaManager.Instance.CanUseLua())
            LuaManager.Instance.CallFunction(e.msgFunction, e.msgParams);
    };

    private Animator? Animator
    {
        get
        {
            // A null result is cached too, so an animator added after the first lookup is not
            // noticed.
            if (!animatorLooked)
            {
                animator = SceneObject.GetComponent<Animator>();
                animatorLooked = true;
            }
            return animator;
        }
    }

    protected override void Start()
    {
        animatorEventData ??= new AnimatorEventDatas();
        layers.Clear();
        for (int i = 0; i < (Animator?.LayerCount ?? 0); i++)
            layers[i] = new LayerRuntime();
    }

    protected override void Update()
    {
        var watched = Animator;
        float deltaTime = EngineRuntime.Current.Time.DeltaTime;
        if (watched is null || animatorEventData is null || deltaTime <= 0)
            return;
        for (int i = 0; i < watched.LayerCount; i++)
            UpdateLayer(watched, i, deltaTime);
    }

    private void UpdateLayer(Animator watched, int layer, float deltaTime)
    {
        if (!layers.TryGetValue(layer, out var record))
            layers[layer] = record = new LayerRuntime();
        var info = watched.IsInTransition(layer) ? watched.GetNextAnimatorStateInfo(layer) : watched.GetCurrentAnimatorStateInfo(layer);
        if (info.Length <= 0)
        {
            record.stateNameHash = info.FullPathHash;
            return;
        }
        float time = info.NormalizedTime;
        bool hashChanged = info.FullPathHash != record.stateNameHash;
        // A drop in time within one state, say from 0.6 to 0.1, means it was restarted.
        bool entered = hashChanged || (time < 1 && (time < record.stateNormalizedTime || deltaTime > info.Length));
        if (entered)
        {
            // Finishes the old state before its record is overwritten. With a 0.1 s frame, 0.05 s
            // of it already in the new state, an old length of 0.5 s and a recorded time of 0.85,
            // it fires up to 0.95.
            if (isUpdateEventInStateEndFrame && hashChanged)
                FireEvents(layer, record, Math.Min(record.stateNormalizedTime + (deltaTime - time * info.Length) / record.stateLength, 1));
            record.stateLength = info.Length;
            record.stateLoop = info.Loop;
            record.stateNameHash = info.FullPathHash;
            // Starting below 0 lets events at time 0 pass the strict comparison.
            record.stateNormalizedTime = -1;
        }
        FireEvents(layer, record, time);
    }

    private void FireEvents(int layer, LayerRuntime record, float time)
    {
        // This is the entry's own list, so a callback must not add or remove events of this state
        // during the loop.
        var events = animatorEventData!.GetEventList(record.stateNameHash);
        if (events is null)
            return;
        float previous = record.stateNormalizedTime;
        record.stateNormalizedTime = time;
        foreach (var e in events)
        {
            if (e.layer != layer && e.layer != -1)
                continue;
            if (!record.stateLoop)
            {
                if (previous < e.normalizedTime && e.normalizedTime <= time)
                    Fire(e);
                continue;
            }
            int pass = (int)MathF.Floor(time);
            int first = (int)MathF.Floor(previous);
            if (pass < 0 || pass < first)
                continue;
            // Going from 0.9 to 2.3, an event at 0.2 fires for 2.2 and 1.2, but not for 0.2.
            for (int p = pass; p >= Math.Max(first, 0); p--)
                if (previous < e.normalizedTime + p && e.normalizedTime + p <= time)
                    Fire(e);
        }
    }

    /// <summary>What the handler last saw of one layer.</summary>
    private sealed class LayerRuntime
    {
        public int stateNameHash;
        public float stateNormalizedTime = -0.000001f;
        public float stateLength = 1;
        public bool stateLoop;
    }
}
