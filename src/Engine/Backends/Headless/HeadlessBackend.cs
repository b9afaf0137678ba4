using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Engine.Backends.Headless;

/// <summary>
/// No window: the frame loop, drawing calls and input behave as with a window, deterministically, so tests can
/// feed input and window events and step frames. Screenshots need a window and are refused with a reason.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly Queue<Action<InputState, WindowEvents>> scripted = new();
    private readonly HeadlessDrawSurface surface = new();
    private string? screenshotRequest;
    private int width;
    private int height;

    public string Name => "headless";

    public ScreenshotResult? LastScreenshot { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The surface of the last frame, with counts of what it drew.</summary>
    public HeadlessDrawSurface Surface => surface;

    public void Open(int width, int height, string title)
    {
        this.width = width;
        this.height = height;
    }

    /// <summary>A headless run has no sound output: voices keep time on the silent device.</summary>
    public AudioDevice OpenAudio(bool mute, out string? silentReason)
    {
        silentReason = "headless run";
        return new SilentAudioDevice();
    }

    public void Wait(TimeSpan duration) => Thread.Sleep(duration);

    public void PollEvents(InputState input, WindowEvents events)
    {
        events.Width = width;
        events.Height = height;
        // Each queued step is one frame's input, so a press and its release land on different frames.
        if (scripted.TryDequeue(out var step))
        {
            step(input, events);
            width = events.Width;
            height = events.Height;
        }
    }

    public void Draw(Action<IDrawSurface> drawLayers)
    {
        surface.BeginFrame(width, height);
        drawLayers(surface);
        FramesDrawn++;
        if (screenshotRequest is not null)
        {
            LastScreenshot = new ScreenshotResult(screenshotRequest, false, "screenshots need a window; run without --headless (under Xvfb when there is no display)");
            screenshotRequest = null;
        }
    }

    public void RequestScreenshot(string path) => screenshotRequest = path;

    /// <summary>Queues input or window changes for the next frame that has none queued before it.</summary>
    public void QueueFrame(Action<InputState, WindowEvents> step) => scripted.Enqueue(step);

    public void QueuePointer(Vector2 position, bool down) => QueueFrame((input, _) => input.SetPointer(position, down));

    public void QueueKey(Key key, bool down) => QueueFrame((input, _) => input.SetKey(key, down));

    public void Dispose()
    {
    }
}
