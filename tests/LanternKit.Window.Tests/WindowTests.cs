/*
 * Starts the built program as a separate process, so everything is judged from its exit code, its
 * printed output and the screenshot it leaves. WithShot runs it for 15 frames in a fresh folder,
 * checks that the run succeeded and hands the loaded picture and the output to the test's own
 * check. The bad-option test calls Run directly, since it needs no picture.
 */
using LanternKit.Tests.Support;
using Raylib_cs;
using LanternKit.Host.Boot;

namespace LanternKit.Window.Tests;

/// <summary>Runs the real lanternkit window (the test command starts these under Xvfb) and looks at what it drew.</summary>
public class WindowTests
{
    [Fact]
    public void The_window_shows_the_boot_log_console_when_asked_and_quits_after_its_frames()
    {
        WithShot(["--set", "ConsoleShownAtStart=true"], (image, output) =>
        {
            Assert.Contains("### GameStart finished", output);
            Assert.Contains("Game.Initialize: the sample game is running", output);
            // The title bar is a dark blue-grey band; the log lines below it are light text on black.
            var bar = Raylib.GetImageColor(image, 400, 3);
            Assert.InRange(bar.B, 40, 70);
            var lit = 0;
            // Every second pixel in both directions is sampled, 300 rows of 240, so the 500 bright
            // ones needed are under one percent of the 72,000 looked at.
            for (var y = 40; y < 640; y += 2)
            {
                for (var x = 0; x < 480; x += 2)
                {
                    if (Raylib.GetImageColor(image, x, y).R > 160)
                    {
                        lit++;
                    }
                }
            }
            Assert.True(lit > 500, $"only {lit} lit pixels: the console drew no text");
        });
    }

    [Fact]
    public void The_log_console_is_hidden_at_start_without_the_development_host()
    {
        WithShot([], (image, output) =>
        {
            Assert.Contains("### GameStart finished", output);
            // Where the console's title bar would be, the game's own screen shows.
            var corner = Raylib.GetImageColor(image, 400, 3);
            // (38, 38, 51) is the title bar's colour; its blue of 51 lies in the 40 to 70 range
            // the console test expects at this same pixel.
            Assert.NotEqual((38, 38, 51), (corner.R, corner.G, corner.B));
        });
    }

    /// <summary>
    /// The image is valid only during check, as it is unloaded right after. The exit code is tested
    /// before loading, so a failed run reports the program's output instead of a missing picture.
    /// </summary>
    private static void WithShot(string[] options, Action<Image, string> check)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them through ./test)");
        var folder = Directory.CreateTempSubdirectory("lanternkit-window-").FullName;
        try
        {
            var shot = Path.Combine(folder, "shots", "last.png");
            var (exitCode, output) = Run(["--frames", "15", "--size", "480x640", "--data-dir", Path.Combine(folder, "data"), "--screenshot", shot, .. options]);

            Assert.True(exitCode == 0, output);
            Assert.Contains("screenshot saved", output);
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(480, image.Width);
                Assert.Equal(640, image.Height);
                check(image, output);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("--frobnicate", "unknown option --frobnicate")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--size 10", "--size needs WIDTHxHEIGHT")]
    public void A_bad_option_gets_one_clear_line_and_exit_code_2(string arguments, string message)
    {
        var (exitCode, output) = Run(arguments.Split(' '));
        Assert.Equal(2, exitCode);
        Assert.Contains(message, output);
        // Lines of a .NET stack trace begin this way, so the error must be a plain message and not
        // an unhandled exception.
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>
    /// Runs the dll that lies beside the tests. The error text is appended after the normal output,
    /// so the order between the two is lost.
    /// </summary>
    private static (int ExitCode, string Output) Run(params string[] arguments)
    {
        var (exitCode, output, error) = ToolProcess.Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "lanternkit.dll"), .. arguments]);
        return (exitCode, output + error);
    }
}
