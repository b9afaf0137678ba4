/*
 * Tests the component that gives a VideoPlayer its URL from packaged files, copies videos out of a
 * jar archive into persistent storage and restarts a player that has stopped. A fake request
 * factory stands in for the archive, and fields of the test class decide what it delivers. Most
 * tests apply a URL or add the component, step the host a few frames and then look at the player's
 * URL, the copied file and the logged messages. The factory and the URL cache are static, so
 * Dispose resets both after each test.
 */
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using LanternKit.Tests.Support;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

public sealed class AndroidStreamingVideoPlayerTests : IDisposable
{
    private const string JarUrl = "jar:file:///data/app/base.apk!/assets/Android/Resources/clip.mp4";

    private readonly HostTestRuntime host = new();
    private readonly List<FakeRequest> requests = [];
    /// <summary>
    /// 4096 bytes is well above the 1024 that a copy needs to be accepted as complete.
    /// </summary>
    private byte[] served = new byte[4096];
    private string? failure;

    public AndroidStreamingVideoPlayerTests()
    {
        // The lambda reads served and failure when a request is created, not when the factory is
        // set. A test can therefore choose the outcome up to the moment it applies the URL.
        AndroidStreamingVideoPlayer.RequestFactory = url =>
        {
            var request = new FakeRequest(url, failure is null ? served : null, failure);
            requests.Add(request);
            return request;
        };
        host.Step(0.02);
    }

    public void Dispose()
    {
        AndroidStreamingVideoPlayer.RequestFactory = static url => new StreamingFileRequest(url);
        // A path left in the cache would point into the folder of a finished test and make the
        // next one skip its fetch.
        AndroidStreamingVideoPlayer.PersistentUrlCache.Clear();
        host.Dispose();
    }

    /// <summary>
    /// Looked up through the current runtime each time, because every test has a host with its own
    /// folders.
    /// </summary>
    private string Packaged => EngineRuntime.Current.Paths.PackagedDataPath;

    private string CopyPath => Path.Combine(EngineRuntime.Current.Paths.PersistentDataPath, "RecruitVideos", "clip.mp4");

    /// <summary>
    /// PlayOnAwake is switched off so that playback comes from the component under test and not
    /// from the player itself.
    /// </summary>
    private static (VideoPlayer Player, AndroidStreamingVideoPlayer Streaming) MakePlayer(string name = "video")
    {
        var obj = new SceneObject(name);
        var player = obj.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        var streaming = obj.AddComponent<AndroidStreamingVideoPlayer>();
        streaming.streamingRelativePath = "Android/Resources/clip.mp4";
        return (player, streaming);
    }

    [Fact]
    public void A_packaged_jar_video_is_copied_once_and_later_starts_play_the_cached_copy()
    {
        var (player, streaming) = MakePlayer();
        streaming.ApplyUrlAsyncOrSync(JarUrl);
        // The fake request is finished from the start, but the copy still runs over frames, so two
        // steps carry it to the end.
        host.Step(0.02, 2);
        Assert.Single(requests);
        Assert.True(requests[0].Disposed);
        Assert.Equal(served, File.ReadAllBytes(CopyPath));
        Assert.Equal(CopyPath, player.Url);
        Assert.Contains("[AndroidStreamingVideoPlayer] copy jar -> " + CopyPath, host.Messages);

        var (second, secondStreaming) = MakePlayer("second");
        secondStreaming.ApplyUrlAsyncOrSync(JarUrl);
        // No step comes before this check: with a copy in the cache, the URL is set within the
        // call and no second request is made.
        Assert.Equal(CopyPath, second.Url);
        Assert.Single(requests);
    }

    /// <summary>
    /// Size is how a usable copy is told from a broken one. 1023 bytes are fetched again and
    /// replaced by the 4096 served, while 1024 bytes are kept as they are and no request is made.
    /// </summary>
    [Theory]
    [InlineData(1023, 1)]
    [InlineData(1024, 0)]
    public void A_copy_of_1023_bytes_or_less_is_fetched_again(int existing, int fetches)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CopyPath)!);
        File.WriteAllBytes(CopyPath, new byte[existing]);
        var (player, streaming) = MakePlayer();
        streaming.ApplyUrlAsyncOrSync(JarUrl);
        host.Step(0.02, 2);
        Assert.Equal(fetches, requests.Count);
        Assert.Equal(CopyPath, player.Url);
        Assert.Equal(fetches == 1 ? served.Length : existing, new FileInfo(CopyPath).Length);
    }

    [Fact]
    public void On_this_platform_the_real_fetch_of_a_jar_fails_and_the_jar_url_plays_directly()
    {
        // The fake requests above stand in for the app archive, which only a phone has; this is what a desktop does.
        AndroidStreamingVideoPlayer.RequestFactory = static url => new StreamingFileRequest(url);
        var (player, streaming) = MakePlayer();
        streaming.ApplyUrlAsyncOrSync(JarUrl);
        // The real request needs an unknown number of frames, so the loop runs until the player
        // has fallen back to the jar URL.
        while (player.Url != JarUrl)
            host.Step(0.02);
        Assert.Contains("[AndroidStreamingVideoPlayer] copy failed: this platform has no app archive to read " + JarUrl + " from url=" + JarUrl, host.Messages);
        Assert.False(File.Exists(CopyPath));
    }

    [Fact]
    public void A_failed_copy_plays_the_jar_url_directly_and_says_why()
    {
        failure = "no route";
        var (player, streaming) = MakePlayer();
        streaming.ApplyUrlAsyncOrSync(JarUrl);
        host.Step(0.02, 2);
        Assert.Equal(JarUrl, player.Url);
        Assert.Contains("[AndroidStreamingVideoPlayer] copy failed: no route url=" + JarUrl, host.Messages);
        // A failed copy must not enter the cache, or later starts would be sent to a file that
        // does not exist. The request is disposed on this path too.
        Assert.Empty(AndroidStreamingVideoPlayer.PersistentUrlCache);
        Assert.True(requests[0].Disposed);
    }

    [Fact]
    public void Urls_use_slashes_and_fall_back_to_the_recommended_files()
    {
        // Backslashes become slashes and the space stays unescaped. Neither this file nor a
        // fallback exists yet, so the requested path is returned unchanged.
        Assert.Equal(Packaged + "/Android/Resources/a b.mp4", AndroidStreamingVideoPlayer.BuildStreamingUrl(@"Android\Resources\a b.mp4"));
        var fallback = Path.Combine(Packaged, "Android", "Resources", "RecommandVideo.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(fallback)!);
        File.WriteAllBytes(fallback, [1]);
        // Now that the fallback file exists, a path to a missing file is replaced by it.
        Assert.Equal(Packaged + "/Android/Resources/RecommandVideo.mp4", AndroidStreamingVideoPlayer.BuildStreamingUrl("Android/Resources/missing.mp4"));
        File.WriteAllBytes(Path.Combine(Packaged, "Android", "Resources", "here.mp4"), [1]);
        // A requested file that does exist wins over the fallback.
        Assert.Equal(Packaged + "/Android/Resources/here.mp4", AndroidStreamingVideoPlayer.BuildStreamingUrl(@"Android\Resources\here.mp4"));
    }

    [Fact]
    public void Fixing_a_tree_sets_up_every_player_with_the_default_path_and_a_tree_without_players_only_warns()
    {
        var root = new SceneObject("screen");
        var hidden = new SceneObject("hidden");
        hidden.SetParent(root);
        hidden.AddComponent<VideoPlayer>().PlayOnAwake = false;
        // The inactive node is there to show that the search covers hidden parts of the tree as
        // well.
        hidden.SetActive(false);
        var shown = new SceneObject("shown");
        shown.SetParent(root);
        shown.AddComponent<VideoPlayer>().PlayOnAwake = false;

        // An empty path selects DefaultRelativePath. The URL is set even though no such file
        // exists in this test.
        AndroidStreamingVideoPlayer.FixAllUnder(root, "");
        foreach (var node in new[] { hidden, shown })
        {
            var streaming = node.GetComponent<AndroidStreamingVideoPlayer>()!;
            Assert.Equal(AndroidStreamingVideoPlayer.DefaultRelativePath, streaming.streamingRelativePath);
            Assert.Equal(Packaged + "/" + AndroidStreamingVideoPlayer.DefaultRelativePath, node.GetComponent<VideoPlayer>()!.Url);
        }

        var empty = new SceneObject("empty");
        AndroidStreamingVideoPlayer.RestartAllUnder(empty, "x.mp4");
        Assert.Contains("[AndroidStreamingVideoPlayer] no VideoPlayer under empty", host.Messages);
        // A null root must be accepted quietly: the test passes if this call does not throw.
        AndroidStreamingVideoPlayer.FixAllUnder(null, "x.mp4");
    }

    [Fact]
    public void A_prepared_player_left_stopped_is_restarted_by_the_watchdog_within_half_a_second()
    {
        // No path is set on the component below, so it plays this file name by default.
        var clip = Path.Combine(Packaged, "Android", "Resources", "RecommandVideo 1.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
        MakeClip(clip);
        var obj = new SceneObject("video");
        var player = obj.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        obj.AddComponent<AndroidStreamingVideoPlayer>();
        // The decoder works in real time, independent of stepped frames, so the test waits for it
        // first and then steps once to let the player start.
        Assert.True(player.WaitForDecoder(TimeSpan.FromSeconds(10)));
        host.Step(0.02);
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);

        // Pausing from outside leaves the player prepared but not playing, which is the state the
        // watchdog looks for.
        player.Pause();
        Assert.False(player.IsPlaying);
        // At most five steps of 0.1, so the restart has to come within half a second of engine
        // time.
        for (int frame = 0; frame < 5 && !player.IsPlaying; frame++)
            host.Step(0.1);
        Assert.True(player.IsPlaying);
        Assert.Contains("[AndroidStreamingVideoPlayer] watchdog restart url=" + Packaged + "/Android/Resources/RecommandVideo 1.mp4", host.Messages);
    }

    [Fact]
    public void On_an_object_without_a_player_the_component_adds_one_and_plays_the_packaged_file_on_it()
    {
        var clip = Packaged + "/Android/Resources/RecommandVideo 1.mp4";
        Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
        MakeClip(clip);
        var obj = new SceneObject("recruit");
        var streaming = obj.AddComponent<AndroidStreamingVideoPlayer>();

        // The component creates the player while it is being added, and sets its URL in the same
        // call. Exactly one player may exist afterwards.
        var player = Assert.Single(obj.GetComponents<VideoPlayer>());
        Assert.Same(player, streaming.videoPlayer);
        Assert.Equal(clip, player.Url);
        Assert.True(player.WaitForDecoder(TimeSpan.FromSeconds(10)));
        host.Step(0.02);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void The_recommended_video_shows_its_render_texture_in_the_raw_image_and_the_chosen_name_in_the_text()
    {
        var screen = new SceneObject("recommend");
        var player = screen.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        var rawImage = new SceneObject("video").AddComponent<LanternKit.Engine.UI.RawImage>();
        var name = new SceneObject("name").AddComponent<LanternKit.Engine.UI.Text>();
        // The object stays inactive while the fields are filled in, because the controller does
        // its setup on activation and needs them by then.
        screen.SetActive(false);
        var controller = screen.AddComponent<RecommandVideoController>();
        controller.videoPlayer = player;
        controller.rawImage = rawImage;
        controller.characterNameText = name;
        controller.rt = new LanternKit.Engine.Media.Textures.RenderTexture(32, 32, "recommend");
        controller.configs = [new RecommandConfig { characterName = "Lin" }, new RecommandConfig { characterName = "Mei" }];
        // Makes the choice predictable: with two entries it returns index 1, which is "Mei".
        controller.PickIndex = static count => count - 1;

        screen.SetActive(true);
        // One render texture links the two sides: the player draws into it and the raw image shows
        // it.
        Assert.Same(controller.rt, rawImage.Texture);
        Assert.Same(controller.rt, rawImage.MainTexture);
        Assert.Same(controller.rt, player.TargetTexture);
        Assert.Equal("Mei", name.Content);
        Assert.Same(controller.configs[1], controller.currentConfig);
        Assert.NotNull(screen.GetComponent<AndroidStreamingVideoPlayer>());
    }

    /// <summary>
    /// Creates a one-second test clip of 32 by 32 pixels at 10 frames per second. The tests that
    /// use it need an ffmpeg with libx264 on the machine, and its error output becomes the failure
    /// message.
    /// </summary>
    private static void MakeClip(string path)
    {
        var (exitCode, _, errors) = ToolProcess.Run("ffmpeg", ["-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=s=32x32:r=10:d=1",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path]);
        Assert.True(exitCode == 0, errors);
    }

    /// <summary>
    /// A request that is complete as soon as it is created. Null data means failure, in which case
    /// Data still returns an empty array and not null.
    /// </summary>
    private sealed class FakeRequest(string url, byte[]? data, string? error) : IStreamingFileRequest
    {
        public string Url { get; } = url;

        public bool Disposed { get; private set; }

        public bool IsDone => true;

        public bool Succeeded => data is not null;

        public string? Error => error;

        public byte[] Data => data ?? [];

        public void Dispose() => Disposed = true;
    }
}
