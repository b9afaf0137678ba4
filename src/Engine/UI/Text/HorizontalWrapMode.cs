namespace LanternKit.Engine.UI;

/// <summary>What a line longer than the rectangle's width does.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks onto the next line: between words for Latin text, between any two CJK characters.</summary>
    Wrap,

    /// <summary>Runs past the rectangle's edge.</summary>
    Overflow,
}
