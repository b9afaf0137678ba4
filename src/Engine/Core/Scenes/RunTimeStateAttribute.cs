namespace LanternKit.Engine.Core;

/// <summary>Marks a component field that holds the component's own run-time state (a decoder, a playing voice, a
/// cache bound to its scene objects): a copy of a template starts with what its constructor makes instead of sharing it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RunTimeStateAttribute : Attribute;
