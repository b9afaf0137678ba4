namespace LanternKit.Engine.Animation;

/// <summary>An authored layer: its states, default state, weight and transitions from any state.</summary>
public sealed class AnimatorLayerData
{
    public string Name { get; set; } = "Base Layer";

    /// <summary>How much the layer overrides the layers below it, 0 to 1 (the first layer always counts fully).</summary>
    public float Weight { get; set; } = 1;

    /// <summary>The state the layer starts in; the first state when not given.</summary>
    public string? DefaultState { get; set; }

    public List<AnimatorStateData> States { get; set; } = [];

    public List<AnimatorTransitionData> AnyStateTransitions { get; set; } = [];
}
