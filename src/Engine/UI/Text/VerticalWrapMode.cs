namespace LanternKit.Engine.UI;

/// <summary>What lines below the rectangle's bottom do.</summary>
public enum VerticalWrapMode
{
    /// <summary>Only lines that fit whole are drawn.</summary>
    Truncate,

    /// <summary>Every line is drawn, past the bottom edge too.</summary>
    Overflow,
}
