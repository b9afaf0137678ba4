using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Window.Tests;

/// <summary>A window backend whose pointer (and keys) come from a script, one (position, button) step per frame, instead of the real mouse.</summary>
internal sealed class ScriptedPointerBackend(IPlatformBackend window) : IPlatformBackend
{
    private readonly Queue<(Vector2 Point, bool Down, Action<InputState>? Also)> script = new();
    private readonly Queue<Key> keys = new();
    private Key? heldKey;
    private readonly InputState ignored = new();
    private (Vector2 Point, bool Down, Action<InputState>? Also) current;

    public string Name => window.Name;

    public ScreenshotResult? LastScreenshot => window.LastScreenshot;

    public void Queue(Vector2 point, bool down) => script.Enqueue((point, down, null));

    /// <summary>A frame with the pointer at <paramref name="point"/> that also sets keys or turns the wheel, as the window would.</summary>
    public void Queue(Vector2 point, bool down, Action<InputState> also) => script.Enqueue((point, down, also));

    /// <summary>A key press: down in the next frame, up in the one after.</summary>
    public void QueueKey(Key key) => keys.Enqueue(key);

    public void Open(int width, int height, string title) => window.Open(width, height, title);

    public AudioDevice OpenAudio(bool mute, out string? silentReason) => window.OpenAudio(mute, out silentReason);

    public void PollEvents(InputState input, WindowEvents events)
    {
        // The real mouse goes to a scratch state; the script alone moves the pointer.
        ignored.BeginFrame();
        window.PollEvents(ignored, events);
        var also = default(Action<InputState>);
        if (script.TryDequeue(out var step))
        {
            current = step;
            also = step.Also;
        }
        input.SetPointer(current.Point, current.Down);
        if (heldKey is { } held)
        {
            input.SetKey(held, false);
            heldKey = null;
        }
        else if (keys.TryDequeue(out var key))
        {
            input.SetKey(key, true);
            heldKey = key;
        }
        also?.Invoke(input);
    }

    public void Wait(TimeSpan duration) => window.Wait(duration);

    public void Draw(Action<IDrawSurface> drawLayers) => window.Draw(drawLayers);

    public void RequestScreenshot(string path) => window.RequestScreenshot(path);

    public void Dispose() => window.Dispose();
}
