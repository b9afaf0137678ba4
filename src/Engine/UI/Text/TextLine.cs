namespace LanternKit.Engine.UI;

/// <summary>One laid-out line: where it starts in the text, how many UTF-16 units it covers, its width and its top (from the text's top).</summary>
public readonly record struct TextLine(int StartIndex, int Length, float Width, float Top);
