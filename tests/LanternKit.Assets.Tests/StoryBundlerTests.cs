/*
 * Tests building story folders into bundles, from content on disk to the loaded config. The
 * constructor lays out a small content directory with one valid story, and Build plans and writes
 * it to an output folder. The success test then opens the result both as a raw archive and through
 * an engine. The other tests first spoil one thing in that content and expect Build to throw a
 * UsageException with a message that locates the mistake.
 */
using LanternKit.Bundler;
using LanternKit.Bundler.Building;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Media.Audio;
using LanternKit.Assets.Tests.Support;
using LanternKit.Tests.Support;
using LanternKit.Host.Boot;
using LanternKit.Host.Update;
using LanternKit.Host.Story;

namespace LanternKit.Assets.Tests;

[Collection(EngineCollection.Name)]
public sealed class StoryBundlerTests : IDisposable
{
    /// <summary>
    /// Holds a comment and a trailing comma, so the story reader has to accept both. The first
    /// board sets nearly everything and the second leaves most out, which shows the defaults.
    /// </summary>
    const string Story = """
        {
          "multiLanguage": true,
          "boards": [
            { "characterName": "林", "dialogue": "1203", "video": "clips/a.mp4", "voice": "voice/a.wav", "ambient": "ambient/rain.wav",
              "videoSize": [64, 48], "videoPos": [3, -4], "imageSize": [1, 2], "videoSpeed": 1.5 },
            // Same clip again, no sounds, interactive.
            { "dialogue": "tap", "video": "clips/a.mp4", "interactive": true, "animatorTrigger": "BlackExit" },
          ]
        }
        """;

    readonly TempFolder folder = new();

    /// <summary>
    /// Every test starts from this valid content, so a later failure can be put down to the one
    /// thing that test changes.
    /// </summary>
    public StoryBundlerTests()
    {
        Put("bundles.json", """{ "version": "1", "stories": "stories" }""");
        Put("stories/s_one/story.json", Story);
        MakeClip(Content("stories/s_one/clips/a.mp4"));
        File.WriteAllBytes(Content("stories/s_one/voice/a.wav"), TestWave.Make());
        File.WriteAllBytes(Content("stories/s_one/ambient/rain.wav"), TestWave.Make(frames: 400));
        // A loose file beside the story folders, which the build must pass over.
        File.WriteAllText(Content("stories/notes.txt"), "not a story: no story.json");
    }

    public void Dispose() => folder.Dispose();

    string ContentDirectory => Path.Combine(folder.Path, "content");

    /// <summary>
    /// WriteAllText does not create directories, so folder.File has to return a path whose parent
    /// already exists.
    /// </summary>
    string Content(string relative) => folder.File("content/" + relative);

    void Put(string relative, string text) => File.WriteAllText(Content(relative), text);

    /// <summary>
    /// Planning and writing are one step here, so a test expecting an error does not depend on
    /// which of them raises it.
    /// </summary>
    IReadOnlyList<WrittenFile> Build(string output) => BuildPlanner.Plan(ContentDirectory).Write(Path.Combine(folder.Path, output));

    /// <summary>
    /// Needs ffmpeg on the machine. It makes one second of a 64x48 test pattern, and that width is
    /// checked again on the loaded clip. On failure the tool's own error text becomes the assertion
    /// message.
    /// </summary>
    static void MakeClip(string path)
    {
        var (exitCode, _, errors) = ToolProcess.Run("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10", "-t", "1",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-threads", "1", path]);
        Assert.True(exitCode == 0, errors);
    }

    [Fact]
    public void A_story_folder_becomes_an_lz4_story_bundle_listed_in_the_resource_list_whose_config_names_its_clips()
    {
        var written = Build("out");
        // A second build of the same content must give the same bytes and checksums, so nothing
        // that varies between runs may enter a bundle.
        var second = Build("again");

        var story = Assert.Single(written, f => f.Name == "lz4/favourvideos/s_one.unity3d");
        string path = Path.Combine(folder.Path, "out", story.Name);
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(Path.Combine(folder.Path, "again", story.Name)));
        Assert.Equal(written.Select(f => f.Crc), second.Select(f => f.Crc));
        // The block closes the archive before the engine opens the same file further down.
        using (var archive = ArchiveReader.Open(path, 128))
        {
            // At least one block must be LZ4. Uncompressed blocks may stand beside it, but no
            // other compression.
            Assert.Contains(archive.Blocks, b => b.Compression == ArchiveCompression.Lz4);
            Assert.All(archive.Blocks, b => Assert.True(b.Compression is ArchiveCompression.Lz4 or ArchiveCompression.None));
        }

        using var engine = new EngineFixture();
        // The host's types are registered before the first asset of such a type is loaded.
        HostComponents.Register(engine.Runtime);
        // The resource list is loaded without a prefix length, unlike the story bundle, which is
        // loaded with 128.
        var list = AssetBundle.LoadFromFile(Path.Combine(folder.Path, "out", "files.unity3d"))!.LoadAsset<ResourceFiles>("game")!;
        var entry = Assert.Single(list.files, f => f.fileName == story.Name);
        // The list must repeat the checksum and size that the build reported for the file.
        Assert.Equal((story.Crc, story.Size), (entry.crc, entry.size));

        var bundle = AssetBundle.LoadFromFile(path, 128)!;
        Assert.Equal("lz4/favourvideos/s_one", bundle.Name);
        var config = bundle.LoadAsset<StoryConfig>("s_one")!;
        Assert.True(config.multiLanguage);
        var (first, next) = (config.storyBoards[0], config.storyBoards[1]);
        Assert.Equal(("林", "1203", 1.5f, false), (first.characterName, first.dialogue, first.videoSpeed, first.isInteractiveClip));
        Assert.Equal((new System.Numerics.Vector2(64, 48), new System.Numerics.Vector2(3, -4), new System.Numerics.Vector2(1, 2)),
            (first.videoSize, first.videoPos, first.imageSize));
        // The asset name is the story folder, then the path inside it without its extension, with
        // slashes turned to underscores: clips/a.mp4 in s_one becomes s_one_clips_a.
        Assert.Equal("s_one_clips_a", AssetBundle.NameOf(first.videoClip!));
        Assert.Equal(64, first.videoClip!.Width);
        Assert.Equal(["s_one_voice_a", "s_one_ambient_rain"], new[] { first.audioClip, first.ambientAudioClip }.Select(c => AssetBundle.NameOf(c!)));
        // Both boards name the same file, so it is stored once and they share one object.
        Assert.Same(first.videoClip, next.videoClip);
        // Left out of the JSON, the speed is 1 and both sounds are null.
        Assert.Equal((true, "BlackExit", 1f, (AudioClip?)null, (AudioClip?)null),
            (next.isInteractiveClip, next.animatorTrigger, next.videoSpeed, next.audioClip, next.ambientAudioClip));
        // The config, one clip and two sounds make four. A clip stored once per board would make
        // five.
        Assert.Equal(4, bundle.GetAllAssetNames().Length);
    }

    /// <summary>
    /// Each row is a label, the faulty story.json and text the error must contain. Boards are
    /// counted from 1, so a clip missing from the second is "board 2". The escaping path leads back
    /// to a clip that exists, so it is refused for its form and not for a missing file.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "missing clip", """{"boards":[{"dialogue":"a"},{"dialogue":"b","video":"clips/gone.mp4"}]}""", "stories/s_one/story.json: board 2: video \"clips/gone.mp4\" does not exist" },
        { "missing voice", """{"boards":[{"dialogue":"a","voice":"voice/gone.wav"}]}""", "stories/s_one/story.json: board 1: voice \"voice/gone.wav\" does not exist" },
        { "missing ambient", """{"boards":[{"dialogue":"a","ambient":"ambient/gone.ogg"}]}""", "stories/s_one/story.json: board 1: ambient \"ambient/gone.ogg\" does not exist" },
        { "escaping path", """{"boards":[{"dialogue":"a","video":"../s_one/clips/a.mp4"}]}""", "board 1: video \"../s_one/clips/a.mp4\" must be a path inside the story folder" },
        { "sound as clip", """{"boards":[{"dialogue":"a","video":"voice/a.wav"}]}""", "board 1: video \"voice/a.wav\" is not a video clip" },
        { "bad vector", """{"boards":[{"dialogue":"a","videoPos":[1]}]}""", "board 1: \"videoPos\" is two numbers, [x, y]" },
        { "unknown member", """{"boards":[{"dialog":"a"}]}""", "stories/s_one/story.json: " },
        { "no boards", """{"boards":[]}""", "stories/s_one/story.json: the story has no boards" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_board_list_mistake_stops_the_build_with_one_line_naming_story_board_and_file(string why, string story, string message)
    {
        Put("stories/s_one/story.json", story);

        var error = Assert.Throws<UsageException>(() => Build("out"));

        // The label and the full message are shown on failure, since the rows share one test body.
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), why + ": " + error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void A_story_folder_whose_name_is_not_a_tag_is_refused()
    {
        // Only the folder's name changes and its files stay valid, so the name alone must cause
        // the refusal.
        Directory.Move(Path.Combine(ContentDirectory, "stories", "s_one"), Path.Combine(ContentDirectory, "stories", "Story One"));

        var error = Assert.Throws<UsageException>(() => Build("out"));

        Assert.Contains("\"Story One\" is its dialogue tag", error.Message);
    }

    [Fact]
    public void A_story_file_claimed_by_a_bundle_pattern_is_refused()
    {
        // The pattern takes in voice/a.wav, which the story uses too, and a file may not go into
        // both bundles.
        Put("bundles.json", """{ "stories": "stories", "bundles": [ { "name": "lz4/all.unity3d", "files": ["stories/s_one/voice/*"] } ] }""");

        var error = Assert.Throws<UsageException>(() => Build("out"));

        Assert.Contains("stories/s_one/voice/a.wav is in both", error.Message);
    }
}
