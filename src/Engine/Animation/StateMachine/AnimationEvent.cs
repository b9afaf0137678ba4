namespace LanternKit.Engine.Animation;

/// <summary>A clip event: at <see cref="Time"/> seconds, <see cref="FunctionName"/> is sent to the animated object's receivers.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string? StringParameter = null, int IntParameter = 0, float FloatParameter = 0);
