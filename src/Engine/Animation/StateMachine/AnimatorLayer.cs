namespace LanternKit.Engine.Animation;

/// <summary>A layer of a controller: its states, default state, weight and transitions from any state.</summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, int index, float weight, IReadOnlyList<AnimatorState> states, AnimatorState? defaultState,
        IReadOnlyList<AnimatorTransition> anyStateTransitions)
    {
        Name = name;
        Index = index;
        Weight = index == 0 ? 1 : Math.Clamp(weight, 0, 1);
        States = states;
        DefaultState = defaultState;
        AnyStateTransitions = anyStateTransitions;
    }

    public string Name { get; }

    public int Index { get; }

    public float Weight { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public AnimatorState? DefaultState { get; }

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }

    /// <summary>The state whose full-path or short-name id is <paramref name="hash"/>, or null.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var state in States)
            if (state.FullPathHash == hash || state.ShortNameHash == hash)
                return state;
        return null;
    }
}
