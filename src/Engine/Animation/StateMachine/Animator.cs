using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>
/// Plays a controller's state machine on its scene object: each layer advances its state by the scaled frame time,
/// takes the first transition whose exit time and conditions hold, blends during a transition, writes its clips'
/// curves through <see cref="PropertyBindings"/> (later layers override by their weight) and sends clip events to
/// the object's <see cref="IAnimationEventReceiver"/>s. Runs before ordinary per-frame calls, so they see this frame's states.
/// Activation puts every layer back in its default state and the parameters at their defaults.
/// </summary>
[ExecutionOrder(-500)]
public sealed class Animator : Component
{
    // Events at 0 fire on the first frame of a state: the cursor starts just before it.
    private const float BeforeStart = -1e-6f;

    [RunTimeState] private readonly Dictionary<AnimationClip, IAnimatedFloat?[]> bindings = [];
    private AnimatorController? controller;
    /// <summary>
    /// Same indexes as the controller's Layers. A layer without a default state keeps Current null
    /// and is passed over until Play or CrossFade gives it a state.
    /// </summary>
    private LayerPlayback[] layers = [];
    /// <summary>
    /// Same order as the controller's Parameters, which AnimatorCondition.ParameterIndex relies on.
    /// All kinds are held as floats: bools and triggers as 0 or 1, ints exactly up to 16,777,216.
    /// </summary>
    private float[] parameters = [];

    /// <summary>The controller played; setting it rebinds and restarts every layer.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            bindings.Clear();
            Rebind();
        }
    }

    /// <summary>Multiplier of the frame time for every layer.</summary>
    public float Speed { get; set; } = 1;

    public int LayerCount => layers.Length;

    /// <summary>Computes the id of a name, as states and parameters are identified.</summary>
    public static int StringToHash(string name) => AnimatorHash.Of(name);

    public string GetLayerName(int layer) => controller!.Layers[layer].Name;

    /// <summary>
    /// Reports the outgoing state for the whole of a transition; the destination shows up here once
    /// FinishTransition has run. The index must be below LayerCount, which is 0 without a
    /// controller.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(layers[layer].Current, layers[layer].CurrentTime);

    /// <summary>The state a transition goes to; a default value when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Info(layers[layer].Next, layers[layer].NextTime);

    public bool IsInTransition(int layer) => layers[layer].Next is not null;

    /// <summary>Plays the state named (or full-path named) <paramref name="stateName"/>; see <see cref="Play(int, int, float)"/>.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(AnimatorHash.Of(stateName), layer, normalizedTime);

    /// <summary>
    /// Jumps to a state on <paramref name="layer"/> (the first layer that has it for -1) at <paramref name="normalizedTime"/>;
    /// negative infinity keeps a state that already plays where it is and starts another from 0. Unknown states are logged.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer)
                continue;
            if (controller!.Layers[i].FindState(stateHash) is not { } state)
                continue;
            // LayerPlayback is a struct, so the ref is needed: Enter on a plain local would change
            // a copy and leave the layer as it was.
            ref var playback = ref layers[i];
            // With the default argument, a state playing at 1.4 stays at 1.4, while any other
            // starts at 0. Either way Enter drops a running transition.
            float time = float.IsNegativeInfinity(normalizedTime) ? (playback.Current == state ? playback.CurrentTime : 0) : normalizedTime;
            playback.Enter(state, time);
            return;
        }
        EngineLog.Warning($"[Animator] {Name}: no state with id {stateHash} on layer {layer}.");
    }

    /// <summary>Starts a transition to a state over <paramref name="durationSeconds"/>.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1, float normalizedTime = 0)
    {
        int hash = AnimatorHash.Of(stateName);
        for (int i = 0; i < layers.Length; i++)
        {
            if ((layer >= 0 && i != layer) || controller!.Layers[i].FindState(hash) is not { } state)
                continue;
            // During a running transition this replaces Next and blends again from Current. A
            // duration of 0 or less switches at once, and a negative start time becomes 0.
            layers[i].BeginTransition(state, durationSeconds, Math.Max(0, normalizedTime));
            return;
        }
        EngineLog.Warning($"[Animator] {Name}: no state '{stateName}' to cross-fade to.");
    }

    public float GetFloat(string name) => Get(name);

    /// <summary>
    /// The cast drops the fraction, so a float parameter at 2.7 reads as 2. The getters do not
    /// check the parameter's type; the setters do.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name);

    public bool GetBool(string name) => Get(name) != 0;

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);

    /// <summary>
    /// The trigger stays set until a transition that tests it is taken, ResetTrigger clears it or
    /// Rebind restores its default.
    /// </summary>
    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);

    /// <summary>Puts every layer in its default state at time 0 and every parameter at its default.</summary>
    public void Rebind()
    {
        if (controller is null)
        {
            layers = [];
            parameters = [];
            return;
        }
        // New records start with no state, no transition and zero times, so nothing of the earlier
        // playback survives. No property is written here; objects keep their last values until the
        // next Apply.
        layers = new LayerPlayback[controller.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
            if (controller.Layers[i].DefaultState is { } state)
                layers[i].Enter(state, 0);
        parameters = new float[controller.Parameters.Count];
        for (int i = 0; i < parameters.Length; i++)
        {
            var parameter = controller.Parameters[i];
            // Brings each default into the form the setters store: 2.7 becomes 2 for an int, and
            // any non-zero default becomes 1 for a bool or trigger.
            parameters[i] = parameter.Type switch
            {
                AnimatorParameterType.Int => (int)parameter.Default,
                AnimatorParameterType.Bool or AnimatorParameterType.Trigger => parameter.Default != 0 ? 1 : 0,
                _ => parameter.Default,
            };
        }
    }

    protected internal override void OnEnable() => Rebind();

    protected internal override void Update()
    {
        if (controller is null)
            return;
        float deltaTime = EngineRuntime.Current.Time.DeltaTime * Speed;
        for (int i = 0; i < layers.Length; i++)
        {
            // Each layer is advanced and written before the next one. Parameters are shared, so a
            // trigger used up by layer 0 already reads 0 when layer 1 looks for a transition.
            Advance(ref layers[i], controller.Layers[i], deltaTime);
            Apply(ref layers[i], controller.Layers[i]);
        }
    }

    private static AnimatorStateInfo Info(AnimatorState? state, float time) =>
        state is null ? default : new AnimatorStateInfo(state.FullPathHash, state.ShortNameHash, state.TagHash, time, state.Length, state.Speed, state.IsLooping);

    /// <summary>
    /// Converts seconds to passes: 0.1 s at speed 1 in a 2 s clip gives 0.05. A state of length 0
    /// counts one second as a pass, so its time and exit times still work.
    /// </summary>
    private static float Step(AnimatorState state, float deltaTime) =>
        deltaTime * state.Speed / (state.Length > 0 ? state.Length : 1f);

    private void Advance(ref LayerPlayback playback, AnimatorLayer layer, float deltaTime)
    {
        if (playback.Current is not { } current)
            return;
        // While a transition runs, both states move on and send their events, and no other
        // transition is looked for.
        if (playback.Next is { } next)
        {
            playback.CurrentTime += Step(current, deltaTime);
            playback.NextTime += Step(next, deltaTime);
            FireEvents(current, ref playback.CurrentCursor, playback.CurrentTime);
            FireEvents(next, ref playback.NextCursor, playback.NextTime);
            playback.TransitionElapsed += deltaTime;
            if (playback.TransitionElapsed >= playback.TransitionDuration)
                playback.FinishTransition();
            return;
        }
        float before = playback.CurrentTime;
        playback.CurrentTime += Step(current, deltaTime);
        FireEvents(current, ref playback.CurrentCursor, playback.CurrentTime);
        // An event receiver may have called Play on this layer. The old state's transitions must
        // then not be tested against the new state.
        if (playback.Current != current)
            return;
        // Transitions from any state go before the state's own, and list order decides within
        // each.
        var transition = FindTransition(layer.AnyStateTransitions, current, before, playback.CurrentTime)
            ?? FindTransition(current.Transitions, current, before, playback.CurrentTime);
        if (transition is null)
            return;
        // Only the triggers of the transition taken are cleared; those tested by rejected
        // transitions stay set for later frames.
        ConsumeTriggers(transition);
        if (transition.Duration <= 0)
            Write(current, playback.CurrentTime, layer.Weight); // an instant switch still shows where the old state ended
        playback.BeginTransition(transition.Destination, transition.Duration, transition.Offset);
        // Next is null only after an instant switch. The new state's events at 0 are sent now,
        // because Apply shows that state this frame; after a blended start they wait for the next
        // Advance.
        if (playback.Next is null)
            FireEvents(transition.Destination, ref playback.CurrentCursor, playback.CurrentTime);
    }

    private AnimatorTransition? FindTransition(IReadOnlyList<AnimatorTransition> transitions, AnimatorState current, float before, float after)
    {
        foreach (var transition in transitions)
        {
            // Without this, an any-state transition whose conditions keep holding would restart
            // its own destination every frame. A self-transition in the state's own list is still
            // allowed.
            if (transition.Destination == current && transitions != current.Transitions)
                continue;
            if (!transition.HasExitTime && transition.Conditions.Count == 0)
                continue;
            // For a looping state with exit time 0.75, the step from 1.7 to 1.8 passes since
            // floor(1.05) is above floor(0.95); the step from 1.8 to 1.9 does not.
            if (transition.HasExitTime && !ExitTimeReached(current, transition.ExitTime, before, after))
                continue;
            if (ConditionsHold(transition))
                return transition;
        }
        return null;
    }

    // A looping state offers its exit time once per pass; a non-looping one from the exit time on.
    private static bool ExitTimeReached(AnimatorState state, float exitTime, float before, float after) =>
        state.IsLooping && exitTime < 1 ? MathF.Floor(after - exitTime) > MathF.Floor(before - exitTime) : after >= exitTime;

    private bool ConditionsHold(AnimatorTransition transition)
    {
        // All conditions must hold. An empty list holds too, which lets an exit time alone trigger
        // the transition.
        foreach (var condition in transition.Conditions)
        {
            float value = parameters[condition.ParameterIndex];
            bool holds = condition.Mode switch
            {
                AnimatorConditionMode.If => value != 0,
                AnimatorConditionMode.IfNot => value == 0,
                AnimatorConditionMode.Greater => value > condition.Threshold,
                AnimatorConditionMode.Less => value < condition.Threshold,
                AnimatorConditionMode.Equals => value == condition.Threshold,
                _ => value != condition.Threshold,
            };
            if (!holds)
                return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition transition)
    {
        foreach (var condition in transition.Conditions)
            if (controller!.Parameters[condition.ParameterIndex].Type == AnimatorParameterType.Trigger)
                parameters[condition.ParameterIndex] = 0;
    }

    private void FireEvents(AnimatorState state, ref float cursor, float time)
    {
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0 || clip.Length <= 0 || time <= cursor)
        {
            // The cursor never moves back, so time that runs backwards sends nothing and events
            // already passed are not repeated until it gets beyond the cursor again.
            cursor = Math.Max(cursor, time);
            return;
        }
        float from = cursor;
        // Moved before anything is sent: if a receiver calls Play, the cursor set by Enter must
        // not be overwritten afterwards.
        cursor = time;
        int firstPass = clip.IsLooping ? Math.Max(0, (int)MathF.Floor(from)) : 0;
        int lastPass = clip.IsLooping ? (int)MathF.Floor(time) : 0;
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            foreach (var animationEvent in clip.Events)
            {
                // Example: an event at 0.5 s in a looping 2 s clip lies at 0.25, 1.25 and so on. A
                // step from 0.9 to 1.3 covers passes 0 and 1 and sends only the one at 1.25.
                float at = pass + animationEvent.Time / clip.Length;
                if (from < at && at <= time)
                    Send(animationEvent);
            }
        }
    }

    private void Send(AnimationEvent animationEvent)
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IAnimationEventReceiver receiver || components[i].IsDestroyed)
                continue;
            // Caught per receiver, so one that throws stops neither the remaining receivers nor
            // this frame's update.
            try
            {
                receiver.OnAnimationEvent(animationEvent);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private void Apply(ref LayerPlayback playback, AnimatorLayer layer)
    {
        if (playback.Current is not { } current)
            return;
        Write(current, playback.CurrentTime, layer.Weight);
        if (playback.Next is { } next)
        {
            // The current state is already written at the layer's weight, and the next is mixed
            // over it. At 0.1 s of 0.4 s the blend is 0.25, so 10 going to 20 gives 12.5.
            float blend = playback.TransitionDuration > 0 ? Math.Clamp(playback.TransitionElapsed / playback.TransitionDuration, 0, 1) : 1;
            Write(next, playback.NextTime, layer.Weight * blend);
        }
    }

    private void Write(AnimatorState state, float normalizedTime, float weight)
    {
        if (state.Clip is not { Curves.Count: > 0 } clip || weight <= 0)
            return;
        // A looping clip wraps, so 2.25 samples at 0.25 and exactly 1 samples the start again.
        // Other clips hold their last pose from 1 on.
        float pass = clip.IsLooping ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0, 1);
        float seconds = pass * clip.Length;
        var bound = BindingsOf(clip);
        for (int i = 0; i < bound.Length; i++)
        {
            if (bound[i] is not { } channel)
                continue;
            float value = clip.Curves[i].Evaluate(seconds);
            // A partial weight mixes with what the channel holds now, including writes of earlier
            // layers, so the order of writes affects the result.
            channel.Value = weight >= 1 ? value : channel.Value + (value - channel.Value) * weight;
        }
    }

    private IAnimatedFloat?[] BindingsOf(AnimationClip clip)
    {
        if (bindings.TryGetValue(clip, out var bound))
            return bound;
        bound = new IAnimatedFloat?[clip.Curves.Count];
        for (int i = 0; i < bound.Length; i++)
        {
            var curve = clip.Curves[i];
            var target = curve.Path.Length == 0 ? SceneObject : SceneObject.Find(curve.Path);
            bound[i] = target is null ? null : PropertyBindings.Bind(target, curve.Property);
            if (bound[i] is null)
                EngineLog.Warning($"[Animator] {Name}: clip '{clip.Name}' animates '{curve.Path}:{curve.Property}', which is not there.");
        }
        // Misses are cached too, so a missing target is warned about once per clip, not every
        // frame, and is not looked up again until Controller is set.
        bindings[clip] = bound;
        return bound;
    }

    private float Get(string name)
    {
        // A missing controller and an unknown name both give -1; Get then returns 0 without a
        // warning.
        int index = controller?.IndexOfParameter(AnimatorHash.Of(name)) ?? -1;
        return index >= 0 ? parameters[index] : 0;
    }

    private void Set(string name, float value, AnimatorParameterType type)
    {
        int index = controller?.IndexOfParameter(AnimatorHash.Of(name)) ?? -1;
        if (index < 0 || controller!.Parameters[index].Type != type)
        {
            EngineLog.Warning($"[Animator] {Name}: no {type} parameter '{name}'.");
            return;
        }
        parameters[index] = value;
    }

    private struct LayerPlayback
    {
        public AnimatorState? Current;
        public float CurrentTime;
        /// <summary>
        /// Normalised time up to which events have been sent; FireEvents sends those after it, up
        /// to and including the new time.
        /// </summary>
        public float CurrentCursor;
        public AnimatorState? Next;
        public float NextTime;
        public float NextCursor;
        public float TransitionElapsed;
        public float TransitionDuration;

        public void Enter(AnimatorState state, float normalizedTime)
        {
            Current = state;
            CurrentTime = normalizedTime;
            // Starting at 0.5 skips events at or before 0.5, while starting at 0 still sends those
            // at 0.
            CurrentCursor = normalizedTime > 0 ? normalizedTime : BeforeStart;
            Next = null;
        }

        public void BeginTransition(AnimatorState state, float duration, float offset)
        {
            // With no current state there is nothing to blend from, so the layer enters the new
            // state directly.
            if (duration <= 0 || Current is null)
            {
                Enter(state, offset);
                return;
            }
            Next = state;
            NextTime = offset;
            NextCursor = offset > 0 ? offset : BeforeStart;
            TransitionElapsed = 0;
            TransitionDuration = duration;
        }

        public void FinishTransition()
        {
            Current = Next;
            CurrentTime = NextTime;
            // The cursor moves along with the time, so events the next state sent during the blend
            // are not sent again.
            CurrentCursor = NextCursor;
            Next = null;
        }
    }
}
