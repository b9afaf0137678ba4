/*
 * Writes story folders to disk and checks how StoryFolder.TryLoad turns them into configurations
 * and how StoryCommand.Run plays or refuses them. Story() puts a clip, a voice file and the given
 * JSON into a temporary folder and returns its path for either entry point. The clips come from
 * the StoryMedia fixture, made once for the class, while xUnit creates a new instance, and so a
 * new folder, for each case. The command tests replace the console streams for the whole process
 * and must put them back.
 */
extern alias lanternkit;
using lanternkit::LanternKit.App.Story;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

/// <summary>Story folders read into configurations, and the previewer playing one from start to end.</summary>
public sealed class StoryFolderTests(StoryMedia media) : IClassFixture<StoryMedia>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-story-folder-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Story(string json)
    {
        Directory.CreateDirectory(Path.Combine(folder, "clips"));
        File.Copy(media.ClipA, Path.Combine(folder, "clips", "b1.mp4"), overwrite: true);
        File.WriteAllBytes(Path.Combine(folder, "voice.wav"), LanternKit.Tests.Support.TestWave.Make());
        File.WriteAllText(Path.Combine(folder, StoryFolder.FileName), json);
        return folder;
    }

    /// <summary>
    /// The first two boards name the same clip, and the first uses one sound for voice and ambient,
    /// to test sharing. The third names a file that does not exist and a path that climbs out of
    /// the folder with "..".
    /// </summary>
    private const string ThreeBoards = """
        { "multiLanguage": true, "boards": [
          { "characterName": "林", "dialogue": "第一句", "video": "clips/b1.mp4", "voice": "voice.wav", "ambient": "voice.wav", "videoPos": [10, 20], "videoSpeed": 1.5 },
          { "dialogue": "1203", "video": "clips/b1.mp4", "interactive": true, "animatorTrigger": "BlackExit", "videoSize": [720, 1280] },
          { "dialogue": "第三句", "voice": "missing.wav", "video": "../outside.mp4" } ] }
        """;

    [Fact]
    public void A_folder_becomes_a_configuration_with_shared_clips_and_missing_media_left_out()
    {
        using var host = new HostTestRuntime();
        Assert.True(StoryFolder.TryLoad(Story(ThreeBoards), out var config, out var error), error);

        Assert.True(config.multiLanguage);
        Assert.Equal(3, config.storyBoards.Count);
        var (first, second, third) = (config.storyBoards[0], config.storyBoards[1], config.storyBoards[2]);
        Assert.Equal(("林", "第一句", 1.5f, new System.Numerics.Vector2(10, 20)), (first.characterName, first.dialogue, first.videoSpeed, first.videoPos));
        Assert.Equal((StoryMedia.Width, StoryMedia.Height), (first.videoClip!.Width, first.videoClip.Height));
        // Same object, not just equal content: a media file named twice is loaded once.
        Assert.Same(first.videoClip, second.videoClip);
        Assert.Same(first.audioClip, first.ambientAudioClip);
        // This board gives no videoSpeed, so 1 is the default.
        Assert.Equal((true, "BlackExit", 1f, new System.Numerics.Vector2(720, 1280)), (second.isInteractiveClip, second.animatorTrigger, second.videoSpeed, second.videoSize));
        // Media that cannot be used becomes null and is reported in a message; the board and the
        // rest of the story still load.
        Assert.Null(third.audioClip);
        Assert.Null(third.videoClip);
        Assert.Contains("[VideoPanel] story media missing.wav does not exist; left out", host.Messages);
        Assert.Contains("[VideoPanel] story media ../outside.mp4 lies outside the story folder; left out", host.Messages);
    }

    /// <summary>
    /// The first three cases are valid JSON of the wrong shape and get a reason of their own. The
    /// last breaks off in the middle, and there only the file name is expected in the error.
    /// </summary>
    [Theory]
    [InlineData("{ \"boards\": 3 }", "\"boards\" is not a list")]
    [InlineData("{ \"boards\": [ { \"videoSize\": [1] } ] }", "\"videoSize\" needs two numbers")]
    [InlineData("[ ]", "the top level is not an object")]
    [InlineData("{ \"boards\": [ ", "story.json")]
    public void A_malformed_story_file_is_refused_with_its_reason(string json, string reason)
    {
        using var host = new HostTestRuntime();
        Assert.False(StoryFolder.TryLoad(Story(json), out _, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// --board counts from 1, unlike the indexes in the panel. Starting at 2 of 3 leaves boards 2
    /// and 3, hence "2 boards from board 2". Asking for board 1 prints the same as giving no
    /// option.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "story demo finished after 3 boards\n")]
    [InlineData(new[] { "--board", "1" }, "story demo finished after 3 boards\n")]
    [InlineData(new[] { "--board", "2" }, "story demo finished after 2 boards from board 2\n")]
    [InlineData(new[] { "--board", "3" }, "story demo finished after 1 boards from board 3\n")]
    public void The_previewer_plays_a_folder_unattended_from_the_board_asked_for_and_prints_only_its_end(string[] board, string expected)
    {
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        int status;
        try
        {
            // Nobody is there to tap, and the second board is interactive, so --auto-tap has to
            // move the story on. The data directory lies in the temporary folder, so it goes when
            // Dispose deletes that folder and no progress carries over from one case to the next.
            status = StoryCommand.Run([Story(ThreeBoards), "demo", "--headless", "--auto-tap", "0.5", "--frames", "3000", "--data-dir", Path.Combine(folder, "data"), .. board]);
        }
        finally
        {
            // Restored even if the run throws, or later tests would write into this StringWriter.
            Console.SetOut(saved);
        }
        Assert.Equal(0, status);
        // The panel's per-board info lines are for --development; the author sees the end (and warnings, none here but the media left out).
        var lines = output.ToString().ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !line.StartsWith("Warning: ", StringComparison.Ordinal)).ToList();
        Assert.Equal([expected.TrimEnd('\n')], lines);
        Assert.DoesNotContain("[VideoPanel] UpdateDialogue", output.ToString());
    }

    /// <summary>
    /// Status 2 stands for arguments that cannot be used: too few names, a zero tap interval, or a
    /// board that is 0, not a number or missing. Status 1 is for well-formed arguments whose story
    /// folder does not exist.
    /// </summary>
    [Theory]
    [InlineData(new[] { "only-a-folder" }, 2)]
    [InlineData(new[] { "a", "b", "--auto-tap", "0" }, 2)]
    [InlineData(new[] { "/no/such/story", "tag", "--headless" }, 1)]
    [InlineData(new[] { "a", "b", "--board", "0" }, 2)]
    [InlineData(new[] { "a", "b", "--board", "two" }, 2)]
    [InlineData(new[] { "a", "b", "--board" }, 2)]
    public void The_previewer_refuses_what_it_cannot_play(string[] args, int status)
    {
        var errors = new StringWriter();
        var saved = Console.Error;
        Console.SetError(errors);
        try
        {
            Assert.Equal(status, StoryCommand.Run(args));
        }
        finally
        {
            Console.SetError(saved);
        }
        // The refusal goes to the error stream with the command's name in front, whichever status
        // is returned.
        Assert.StartsWith("lanternkit story: ", errors.ToString());
    }
}
