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
        using (var runtime = RealWindow.Open(folder, 320, 240, "clipboard"))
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
