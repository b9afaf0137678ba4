namespace LanternKit.Engine.Media.Video;

/// <summary>How the picture is fitted into a target of another shape when it is drawn.</summary>
public enum VideoFitMode
{
    /// <summary>Drawn at its own pixel size.</summary>
    NoScaling,
    /// <summary>Scaled to the target's height, keeping its shape.</summary>
    FitVertically,
    /// <summary>Scaled to the target's width, keeping its shape.</summary>
    FitHorizontally,
    /// <summary>Scaled to lie wholly inside the target, keeping its shape.</summary>
    FitInside,
    /// <summary>Scaled to cover the whole target, keeping its shape.</summary>
    FitOutside,
    /// <summary>Stretched to the target's size.</summary>
    Stretch,
}
