namespace LanternKit.Engine.Animation;

/// <summary>A parameter of a controller: name, id, kind and default value.</summary>
public sealed record AnimatorParameter(string Name, int Hash, AnimatorParameterType Type, float Default);
