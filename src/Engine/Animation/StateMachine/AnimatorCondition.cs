namespace LanternKit.Engine.Animation;

/// <summary>A transition condition bound to a parameter's slot.</summary>
public readonly record struct AnimatorCondition(int ParameterIndex, AnimatorConditionMode Mode, float Threshold);
