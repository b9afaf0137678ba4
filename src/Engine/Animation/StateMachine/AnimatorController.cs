/*
 * Turns an authored controller into linked objects, replacing names by references and indexes so
 * that playback needs no name lookups for clips, transitions or conditions. Build creates the
 * parameters first, then each layer's states, and only then the transitions, which BuildTransition
 * resolves against those lists. Any name that cannot be resolved throws, so no partly linked
 * controller is returned. The result holds no playback position or parameter values; those belong
 * to each animator.
 */
namespace LanternKit.Engine.Animation;

/// <summary>A built animation controller: parameters and layers of states with their clips, shared by every animator that plays it.</summary>
public sealed class AnimatorController
{
    private AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
    }

    public string Name { get; }

    /// <summary>
    /// The position in this list is the parameter's identity during playback: conditions store it,
    /// and animators size and index their values by it.
    /// </summary>
    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Every distinct clip the states play.</summary>
    public IEnumerable<AnimationClip> Clips => Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().Distinct();

    /// <summary>Index of the parameter with id <paramref name="hash"/>, or -1.</summary>
    public int IndexOfParameter(int hash)
    {
        // The first match wins, so of two parameters with the same name only the earlier can be
        // reached.
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i].Hash == hash)
                return i;
        return -1;
    }

    /// <summary>
    /// Builds a controller from its authored form; <paramref name="clips"/> gives a clip by name. An unknown clip,
    /// destination state or parameter is an error that names it.
    /// </summary>
    public static AnimatorController Build(AnimatorControllerAsset asset, Func<string, AnimationClip?> clips)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(clips);
        var parameters = asset.Parameters.Select(p => new AnimatorParameter(p.Name, AnimatorHash.Of(p.Name), p.Type, p.Default)).ToList();
        var layers = new List<AnimatorLayer>();
        for (int index = 0; index < asset.Layers.Count; index++)
        {
            var data = asset.Layers[index];
            var states = new List<AnimatorState>();
            foreach (var stateData in data.States)
            {
                AnimationClip? clip = null;
                // An empty clip name is allowed and gives a state without a clip, whose length is
                // 0.
                if (!string.IsNullOrEmpty(stateData.Clip))
                    clip = clips(stateData.Clip) ?? throw new FormatException($"Controller '{asset.Name}': state '{stateData.Name}' plays unknown clip '{stateData.Clip}'.");
                states.Add(new AnimatorState(data.Name, stateData.Name, clip, stateData.Speed, stateData.Tag));
            }
            // A second pass, because a transition may lead to a state listed later. It relies on
            // states and data.States sharing the same order.
            for (int i = 0; i < states.Count; i++)
                foreach (var transition in data.States[i].Transitions)
                    states[i].AddTransition(BuildTransition(asset.Name, transition, states, parameters));
            var anyState = data.AnyStateTransitions.Select(t => BuildTransition(asset.Name, t, states, parameters)).ToList();
            // Without a named default the first state is used, or null when the layer has no
            // states.
            AnimatorState? defaultState = string.IsNullOrEmpty(data.DefaultState)
                ? states.FirstOrDefault()
                : states.Find(s => s.Name == data.DefaultState) ?? throw new FormatException($"Controller '{asset.Name}': unknown default state '{data.DefaultState}'.");
            // The index matters: AnimatorLayer forces weight 1 on layer 0, so an authored 0.3
            // counts only from layer 1 on.
            layers.Add(new AnimatorLayer(data.Name, index, data.Weight, states, defaultState, anyState));
        }
        return new AnimatorController(asset.Name, parameters, layers);
    }

    /// <summary>Reads and builds a controller from its JSON text.</summary>
    public static AnimatorController FromJson(string json, Func<string, AnimationClip?> clips) => Build(AnimatorControllerAsset.Parse(json), clips);

    private static AnimatorTransition BuildTransition(string controller, AnimatorTransitionData data, List<AnimatorState> states, List<AnimatorParameter> parameters)
    {
        // Only states of the same layer are searched, by short name and not by full path.
        var destination = states.Find(s => s.Name == data.To) ?? throw new FormatException($"Controller '{controller}': transition to unknown state '{data.To}'.");
        var conditions = new AnimatorCondition[data.Conditions.Count];
        for (int i = 0; i < conditions.Length; i++)
        {
            var condition = data.Conditions[i];
            // With parameters Speed and Jump, a condition on Jump stores index 1.
            int index = parameters.FindIndex(p => p.Name == condition.Parameter);
            if (index < 0)
                throw new FormatException($"Controller '{controller}': condition on unknown parameter '{condition.Parameter}'.");
            conditions[i] = new AnimatorCondition(index, condition.Mode, condition.Threshold);
        }
        return new AnimatorTransition(destination, data.HasExitTime, data.ExitTime, data.Duration, data.Offset, conditions);
    }
}
