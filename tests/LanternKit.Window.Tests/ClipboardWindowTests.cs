using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using Raylib_cs;

namespace LanternKit.Window.Tests;

/// <summary>The clipboard of a real window (under Xvfb) is the system's: what the program copies others can paste, and back.</summary>
public sealed class ClipboardWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-clipboard-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("copied by the game")]
    [InlineData("灯笼 ✓ mixed text")]
    [InlineData("")]
    public void Text_goes_to_and_comes_from_the_system_clipboard_while_the_window_is_open(string text)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them through ./test)");
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
        using (var runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = 320, Height = 240, Title = "clipboard" }, new RaylibBackend(), new ManualClock()))
        {
            runtime.Step(0.02);
            Clipboard.Text = text;
            Assert.Equal(text, Raylib.GetClipboardText_() ?? "");

            Raylib.SetClipboardText("pasted from elsewhere");
            Assert.Equal("pasted from elsewhere", Clipboard.Text);
        }

        // With the window closed the text stays in memory instead.
        Clipboard.Text = "kept in memory";
        Assert.Null(Clipboard.System);
        Assert.Equal("kept in memory", Clipboard.Text);
    }
}
