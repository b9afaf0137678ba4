using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.UI;
using Raylib_cs;
using Color = LanternKit.Engine.Core.Color;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>A real, resizable desktop window drawn with raylib. It needs a display: choose the headless backend without one.</summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private static readonly (Key Key, KeyboardKey RaylibKey)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Shift, KeyboardKey.LeftShift),
        (Key.Control, KeyboardKey.LeftControl), (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.M, KeyboardKey.M), (Key.V, KeyboardKey.V),
        (Key.X, KeyboardKey.X), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3),
        (Key.F4, KeyboardKey.F4), (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7),
        (Key.F8, KeyboardKey.F8), (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12), (Key.Backquote, KeyboardKey.Grave),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.H, KeyboardKey.H), (Key.R, KeyboardKey.R),
        (Key.S, KeyboardKey.S),
    ];

    private const double InputPollSeconds = 0.002;

    private readonly InputBetweenFrames between = new();
    private RaylibDrawSurface? surface;
    private string? screenshotRequest;
    private bool open;
    private Thread? opening;
    private OpenedWindow? opened;
    private Exception? openFailure;
    private int requestedWidth;
    private int requestedHeight;
    private string title = "";

    public string Name => "raylib";

    public ScreenshotResult? LastScreenshot { get; private set; }

    /// <summary>True when a display is there to open a window on.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Starts opening the window on a thread of its own: the GL context and the font take about a third of the time
    /// to the first frame, and the boot needs neither, so the first frame's drawing waits for them instead.
    /// </summary>
    public void Open(int width, int height, string title)
    {
        if (!DisplayAvailable)
        {
            throw new InvalidOperationException("No display is available for a window; run with --headless or under Xvfb.");
        }
        RaylibLog.EnsureChosen();
        (requestedWidth, requestedHeight, this.title) = (width, height, title);
        opening = new Thread(OpenBesideTheBoot) { Name = "window open", IsBackground = true };
        opening.Start();
    }

    /// <summary>The raylib sound output beside the window, unless muted or none can be started.</summary>
    public AudioDevice OpenAudio(bool mute, out string? silentReason)
    {
        if (mute)
        {
            silentReason = "muted";
            return new SilentAudioDevice();
        }
        // A sound output that fails to start does not stop the game: the silent device takes its
        // place and the error text becomes the reason.
        if (RaylibAudioDevice.TryOpen(out var device, out var error))
        {
            silentReason = null;
            return device!;
        }
        silentReason = error;
        return new SilentAudioDevice();
    }

    public void PollEvents(InputState input, WindowEvents events)
    {
        if (!open && !TakeWindow(wait: false))
        {
            // Only the first frame gets here: the window it will draw to is still opening, with no input yet.
            (events.CloseRequested, events.Focused, events.Minimized) = (false, true, false);
            (events.Width, events.Height) = (requestedWidth, requestedHeight);
            return;
        }
        // raylib gathers events while it ends the previous frame; this reads what it gathered.
        events.CloseRequested = RaylibApi.WindowShouldClose();
        events.Focused = RaylibApi.IsWindowFocused();
        events.Minimized = RaylibApi.IsWindowMinimized();
        events.Width = RaylibApi.GetScreenWidth();
        events.Height = RaylibApi.GetScreenHeight();
        foreach (var (key, raylibKey) in KeyMap)
        {
            input.SetKey(key, RaylibApi.IsKeyDown(raylibKey) || between.KeyWentDown(key));
        }
        input.SetPointer(RaylibApi.GetMousePosition(), RaylibApi.IsMouseButtonDown(MouseButton.Left) || between.PointerWentDown);
        between.Gather();
        input.AddScroll(between.Scroll);
        foreach (var codepoint in between.Typed)
        {
            input.AddTypedCharacter(codepoint);
        }
        between.Clear();
    }

    // raylib keeps only the state at its last poll, so a press and release inside one frame would vanish; while the
    // frame waits, input is polled every few milliseconds and what went down is held until the next frame reads it.
    public void Wait(TimeSpan duration)
    {
        var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            var left = (until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0)
                return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, InputPollSeconds)));
            if (!open)
                continue;
            between.Gather();
            RaylibApi.PollInputEvents();
            between.Polled();
            between.Gather();
            if (RaylibApi.IsMouseButtonDown(MouseButton.Left))
                between.PointerWentDown = true;
            foreach (var (key, raylibKey) in KeyMap)
            {
                if (RaylibApi.IsKeyDown(raylibKey))
                    between.MarkKeyDown(key);
            }
        }
    }

    public void Draw(Action<IDrawSurface> drawLayers)
    {
        if (!open)
        {
            TakeWindow(wait: true);
        }
        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(Raylib_cs.Color.Black);
        surface!.BeginFrame();
        drawLayers(surface);
        surface.EndFrame();
        if (screenshotRequest is not null)
        {
            LastScreenshot = SaveScreen(screenshotRequest);
            screenshotRequest = null;
        }
        RaylibApi.EndDrawing();
        between.Polled();
    }

    public void RequestScreenshot(string path) => screenshotRequest = path;

    public void Dispose()
    {
        if (!open && opening is not null)
        {
            try
            {
                TakeWindow(wait: true);
            }
            catch (InvalidOperationException)
            {
                // The window never opened: nothing to close.
            }
        }
        if (!open)
        {
            return;
        }
        open = false;
        Clipboard.System = null;
        surface?.Dispose();
        // raylib's close thinks the opening thread still holds the context; let it go here so it is really freed.
        opened?.Context?.Release();
        RaylibApi.CloseWindow();
    }

    /// <summary>Runs on the opening thread: the window, its GL context, the font and a first draw, then the context let go.</summary>
    private void OpenBesideTheBoot()
    {
        try
        {
            opened = OpenWindow(releaseContext: true);
        }
        catch (Exception ex)
        {
            openFailure = ex;
        }
    }

    private OpenedWindow OpenWindow(bool releaseContext)
    {
        var started = Stopwatch.GetTimestamp();
        RaylibApi.SetConfigFlags(ConfigFlags.ResizableWindow);
        RaylibApi.InitWindow(requestedWidth, requestedHeight, title);
        if (!RaylibApi.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (see the raylib warnings above).");
        }
        var windowOpen = Stopwatch.GetTimestamp();
        var drawing = new RaylibDrawSurface(UiFont.Load());
        var fontLoaded = Stopwatch.GetTimestamp();
        if (releaseContext)
        {
            drawing.WarmUp();
        }
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"Window: opened with its GL context in {Stopwatch.GetElapsedTime(started, windowOpen).TotalMilliseconds:F0} ms, UI font loaded in {Stopwatch.GetElapsedTime(windowOpen, fontLoaded).TotalMilliseconds:F0} ms, drawing warmed up in {Stopwatch.GetElapsedTime(fontLoaded).TotalMilliseconds:F0} ms"));
        if (!releaseContext)
        {
            return new OpenedWindow(drawing, null);
        }
        if (GlxContext.Current() is { } context && context.Release())
        {
            return new OpenedWindow(drawing, context);
        }
        // A context that cannot change threads (not GLX): close it here, the drawing thread opens its own.
        drawing.Dispose();
        RaylibApi.CloseWindow();
        return new OpenedWindow(null, null);
    }

    /// <summary>
    /// Makes the window opened beside the boot the calling thread's: waits for it when <paramref name="wait"/> is
    /// set, else gives false while it is still opening. A failure to open is thrown here, on the drawing thread.
    /// </summary>
    private bool TakeWindow(bool wait)
    {
        var waitStarted = Stopwatch.GetTimestamp();
        if (!wait && opening!.IsAlive)
        {
            return false;
        }
        opening!.Join();
        opening = null;
        if (openFailure is { } failure)
        {
            openFailure = null;
            throw new InvalidOperationException(failure.Message, failure);
        }
        var window = opened!;
        if (window.Surface is null)
        {
            window = opened = OpenWindow(releaseContext: false);
        }
        else if (window.Context is not { } context || !context.MakeCurrent())
        {
            throw new InvalidOperationException("The window's GL context could not be made current on the drawing thread.");
        }
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"Window: ready for drawing; the first frame waited {Stopwatch.GetElapsedTime(waitStarted).TotalMilliseconds:F0} ms for it"));
        // Escape is the game's back key, not a way out of the app.
        RaylibApi.SetExitKey(KeyboardKey.Null);
        surface = window.Surface!;
        Clipboard.System = (static () => RaylibApi.GetClipboardText_() ?? "", static text => RaylibApi.SetClipboardText(text));
        open = true;
        return true;
    }

    // The screen is read back and exported by hand: raylib's own screenshot call drops the directory of its path.
    private static ScreenshotResult SaveScreen(string path)
    {
        // Resolves a relative path against the working directory; the result reports this full
        // path, and missing directories are created.
        var fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        // Draw calls are batched until the frame ends; flush them so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        var image = RaylibApi.LoadImageFromScreen();
        // The image holds native memory that the garbage collector does not free, so it is
        // unloaded even when the export throws.
        try
        {
            return RaylibApi.ExportImage(image, fullPath)
                ? new ScreenshotResult(fullPath, true, null)
                : new ScreenshotResult(fullPath, false, "raylib could not write the PNG file");
        }
        finally
        {
            RaylibApi.UnloadImage(image);
        }
    }

    private sealed record OpenedWindow(RaylibDrawSurface? Surface, GlxContext? Context);

    internal static Raylib_cs.Color ToRaylib(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// Puts text on whole pixels. MathF.Round takes halves to the even neighbour: 10.4 becomes 10,
    /// 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    internal static Vector2 Snap(Vector2 position) => new(MathF.Round(position.X), MathF.Round(position.Y));
}
