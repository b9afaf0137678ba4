namespace LanternKit.Engine.Core;

/// <summary>Window state that the backend reports each frame; the runtime turns changes into focus, pause and quit calls.</summary>
public sealed class WindowEvents
{
    public bool CloseRequested { get; set; }

    public bool Focused { get; set; } = true;

    /// <summary>A minimised window is the desktop's "app in the background".</summary>
    public bool Minimized { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }
}
