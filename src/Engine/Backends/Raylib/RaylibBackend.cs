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

    private RaylibDrawSurface? surface;
    private string? screenshotRequest;
    private bool open;

    public string Name => "raylib";

    public ScreenshotResult? LastScreenshot { get; private set; }

    /// <summary>True when a display is there to open a window on.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void Open(int width, int height, string title)
    {
        if (!DisplayAvailable)
        {
            throw new InvalidOperationException("No display is available for a window; run with --headless or under Xvfb.");
        }
        RaylibLog.EnsureChosen();
        var started = Stopwatch.GetTimestamp();
        RaylibApi.SetConfigFlags(ConfigFlags.ResizableWindow);
        RaylibApi.InitWindow(width, height, title);
        if (!RaylibApi.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (see the raylib warnings above).");
        }
        // Escape is the game's back key, not a way out of the app.
        RaylibApi.SetExitKey(KeyboardKey.Null);
        var windowOpen = Stopwatch.GetTimestamp();
        surface = new RaylibDrawSurface(UiFont.Load());
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"Window: opened with its GL context in {Stopwatch.GetElapsedTime(started, windowOpen).TotalMilliseconds:F0} ms, UI font loaded in {Stopwatch.GetElapsedTime(windowOpen).TotalMilliseconds:F0} ms"));
        Clipboard.System = (static () => RaylibApi.GetClipboardText_() ?? "", static text => RaylibApi.SetClipboardText(text));
        open = true;
    }

    /// <summary>The raylib sound output beside the window, unless muted or none can be started.</summary>
    public AudioDevice OpenAudio(bool mute, out string? silentReason)
    {
        if (mute)
        {
            silentReason = "muted";
            return new SilentAudioDevice();
        }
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
        // raylib gathers events while it ends the previous frame; this reads what it gathered.
        events.CloseRequested = RaylibApi.WindowShouldClose();
        events.Focused = RaylibApi.IsWindowFocused();
        events.Minimized = RaylibApi.IsWindowMinimized();
        events.Width = RaylibApi.GetScreenWidth();
        events.Height = RaylibApi.GetScreenHeight();
        foreach (var (key, raylibKey) in KeyMap)
        {
            input.SetKey(key, RaylibApi.IsKeyDown(raylibKey));
        }
        input.SetPointer(RaylibApi.GetMousePosition(), RaylibApi.IsMouseButtonDown(MouseButton.Left));
        input.AddScroll(RaylibApi.GetMouseWheelMove());
        for (var codepoint = RaylibApi.GetCharPressed(); codepoint != 0; codepoint = RaylibApi.GetCharPressed())
        {
            input.AddTypedCharacter(codepoint);
        }
    }

    public void Draw(Action<IDrawSurface> drawLayers)
    {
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
    }

    public void RequestScreenshot(string path) => screenshotRequest = path;

    public void Dispose()
    {
        if (!open)
        {
            return;
        }
        open = false;
        Clipboard.System = null;
        surface?.Dispose();
        RaylibApi.CloseWindow();
    }

    // The screen is read back and exported by hand: raylib's own screenshot call drops the directory of its path.
    private static ScreenshotResult SaveScreen(string path)
    {
        var fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        // Draw calls are batched until the frame ends; flush them so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        var image = RaylibApi.LoadImageFromScreen();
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

    internal static Raylib_cs.Color ToRaylib(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    internal static Vector2 Snap(Vector2 position) => new(MathF.Round(position.X), MathF.Round(position.Y));
}
