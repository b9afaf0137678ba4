using LanternKit.Engine.Core;

namespace LanternKit.Host.Logging;

/// <summary>One line of the on-screen console with its colour.</summary>
public readonly record struct ConsoleLine(string Text, Color Color);
