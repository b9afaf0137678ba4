namespace LanternKit.Engine.UI;

/// <summary>Where one character of a laid-out text begins: its UTF-16 index, its left edge, its advance and its line.</summary>
public readonly record struct TextCharacter(int Index, float X, float Advance, int Line);
