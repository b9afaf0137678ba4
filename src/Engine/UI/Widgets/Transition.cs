namespace LanternKit.Engine.UI;

/// <summary>How a widget shows its state.</summary>
public enum Transition
{
    None,

    /// <summary>Tints the target graphic with the colour block's colour for the state.</summary>
    ColorTint,
}
