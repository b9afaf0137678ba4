using LanternKit.Engine.Media.Audio;

namespace LanternKit.Engine.Core;

/// <summary>The window (or its absence): it reports input and window events each frame and draws the render layers.</summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>A short name for logs ("headless", "raylib").</summary>
    string Name { get; }

    /// <summary>Opens the window, or starts opening it for the first draw to wait for (or sets up the headless surface), with a size in pixels.</summary>
    void Open(int width, int height, string title);

    /// <summary>
    /// Opens the sound output that goes with this backend, after <see cref="Open"/>. Gives the silent device, with the
    /// reason in <paramref name="silentReason"/>, when <paramref name="mute"/> is set or there is no output to open.
    /// </summary>
    AudioDevice OpenAudio(bool mute, out string? silentReason);

    /// <summary>Reads input and window events for a new frame.</summary>
    void PollEvents(InputState input, WindowEvents events);

    /// <summary>
    /// Lets <paramref name="duration"/> pass before the next frame. A window keeps gathering input meanwhile, so a
    /// press shorter than a frame still reaches the next <see cref="PollEvents"/>.
    /// </summary>
    void Wait(TimeSpan duration);

    /// <summary>Draws one frame: the callback draws the layers onto the surface.</summary>
    void Draw(Action<IDrawSurface> drawLayers);

    /// <summary>Makes the next <see cref="Draw"/> save its frame as a PNG file.</summary>
    void RequestScreenshot(string path);

    /// <summary>The path of the last saved screenshot or the reason it failed, once the request has been served.</summary>
    ScreenshotResult? LastScreenshot { get; }
}
