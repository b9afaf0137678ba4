/*
 * Runs the story previewer against a story.json written to a temporary folder. One test calls the
 * whole command headless and reads its exit status and console text; the other attaches the
 * preview driver to a harness panel, rewrites the file while the story runs and watches the panel
 * and console react. Edits are made inside the console capture, because the driver reports them
 * only as later frames are stepped. The capture helper swaps the process-wide console writer for
 * the length of one call.
 */
extern alias lanternkit;
using lanternkit::LanternKit.App.Story;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story.Reading;

/// <summary>The previewer's --auto-read (unattended to the end) and --watch (reload in place, or a refusal while the story plays on).</summary>
public sealed class PreviewerReadingTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test keeps file watching and stored preferences apart; it also
    /// holds the data folder and media, which is why deletion is recursive.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-preview-reading-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Writes story.json with one board per line; <paramref name="interactive"/> names the interactive board, -1 for none.</summary>
    private string WriteStory(int interactive, params string[] lines)
    {
        // Lines go into the JSON unescaped, so they must not contain quotes or backslashes.
        var boards = string.Join(",", lines.Select((line, i) => $"{{ \"dialogue\": \"{line}\", \"interactive\": {(i == interactive ? "true" : "false")} }}"));
        File.WriteAllText(Path.Combine(folder, StoryFolder.FileName), "{ \"boards\": [" + boards + "] }");
        return folder;
    }

    [Fact]
    public void Auto_read_plays_a_story_with_an_interactive_board_to_its_end_without_storing_the_choice()
    {
        var data = Path.Combine(folder, "data");
        var (status, output) = ConsoleCapture.Run(() => StoryCommand.Run([WriteStory(1, "第一句", "点亮灯笼", "最后一句"), "demo", "--headless", "--auto-read", "--frames", "3000", "--data-dir", data]));
        Assert.Equal(0, status);
        Assert.Contains("story demo finished after 3 boards", output);
        var preferences = Path.Combine(data, "preferences.json");
        // Passes when no preferences file was written, or when one exists without the auto-read
        // key; other stored settings are allowed.
        Assert.False(File.Exists(preferences) && File.ReadAllText(preferences).Contains(ReadingSettings.AutoReadKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Watch_reloads_an_edit_at_the_board_shown_and_refuses_a_broken_one_while_the_story_plays_on()
    {
        using var panel = new PanelHarness();
        WriteStory(-1, "一", "二", "三", "四");
        Assert.True(StoryFolder.TryLoad(folder, out var config, out var error), error);
        var driver = new SceneObject("StoryPreview").AddComponent<StoryPreviewDriver>();
        driver.Begin(panel.Panel, config, "demo", "Folder:" + folder, 0);
        driver.UseReading(new PreviewReading(AutoRead: false, Watch: true), folder);
        panel.ReadUpTo(2);
        panel.Run(0.5);

        var (_, reloaded) = ConsoleCapture.Run(() =>
        {
            WriteStory(-1, "一", "二", "改过的第三句", "四");
            // Waits for the edited text itself, for at most one second of game time, so the reload
            // must both happen and redraw the current line.
            return panel.TimeUntil(() => panel.Shown == "改过的第三句", limit: 1);
        });
        Assert.Contains("lanternkit story: reloaded at board 3: story.json changed", reloaded);
        Assert.Equal(2, panel.Panel.currentDialogueIndex);

        var (_, refused) = ConsoleCapture.Run(() =>
        {
            // Valid JSON of the wrong shape: it parses, so the refusal has to come from the check
            // that boards is a list.
            File.WriteAllText(Path.Combine(folder, StoryFolder.FileName), "{ \"boards\": 3 }");
            panel.Run(1);
            return 0;
        });
        Assert.Contains("lanternkit story: edit refused (story.json): ", refused);
        Assert.Contains("\"boards\" is not a list; the story keeps playing", refused);
        // After a refusal the index, the running state and the earlier edited text all stay as
        // they were.
        Assert.Equal((2, true, "改过的第三句"), (panel.Panel.currentDialogueIndex, panel.Panel.IsShowingStory, panel.Shown));

        // A new media file counts as an edit too, and the story is still the same one.
        var (_, media) = ConsoleCapture.Run(() =>
        {
            // No board refers to this sound, yet its arrival must be reported. The story is
            // written again too, since the refused content is still on disk.
            File.WriteAllBytes(Path.Combine(folder, "voice.wav"), LanternKit.Tests.Support.TestWave.Make());
            WriteStory(-1, "一", "二", "改过的第三句", "四");
            panel.Run(1);
            return 0;
        });
        Assert.Contains("lanternkit story: reloaded at board 3: story.json, voice.wav changed", media);
    }
}

/// <summary>Runs code with the console's output captured (the test assembly runs one test at a time).</summary>
internal static class ConsoleCapture
{
    public static (T Result, string Output) Run<T>(Func<T> action)
    {
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        try
        {
            // Tuple elements are evaluated from left to right, so the action has finished before
            // its output is read; swapping them would return an empty capture.
            return (action(), output.ToString());
        }
        finally
        {
            // Restores the writer even when an assertion inside the action throws, or later tests
            // would write into this buffer.
            Console.SetOut(saved);
        }
    }
}
