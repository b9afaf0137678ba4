/*
 * Drives VideoPlayer components on a headless engine, one step at a time, and checks the order of
 * pictures, the events and the playback state. AddPlayer wires a player's events to the `events`
 * list, and FrameLog, set as the target texture, notes the index of each picture presented. Step
 * waits for the decoder before it moves the engine, so results follow from the number of steps and
 * not from decoding speed. Clips come from the shared MediaFixture, while xUnit builds a new
 * instance of this class, and so a new engine and empty logs, for each test.
 */
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using LanternKit.Tests.Support;

namespace LanternKit.Media.Tests.Video;

[Collection(MediaCollection.Name)]
public sealed class VideoPlayerTests(MediaFixture media) : IDisposable
{
    /// <summary>
    /// One clip frame in seconds: a step of this length moves a player at normal speed on by one
    /// picture.
    /// </summary>
    private const double Frame = 1.0 / MediaFixture.FrameRate;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly HeadlessRuntime engine = new();
    private readonly List<string> events = [];
    private readonly FrameLog target = new();

    public void Dispose() => engine.Dispose();

    private VideoPlayer AddPlayer()
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.TargetTexture = target;
        player.PrepareCompleted += p => events.Add($"prepared:{p.Name}");
        player.Started += p => events.Add($"started:{p.Name}");
        player.LoopPointReached += p => events.Add($"loop:{p.Name}");
        player.ErrorReceived += (p, message) => events.Add($"error:{p.Name}:{message}");
        return player;
    }

    /// <summary>
    /// The info is handed over with the source, which is why FrameCount can read 30 while
    /// IsPrepared is still false.
    /// </summary>
    private VideoClip Clip() => new("clip", VideoSource.FromFile(media.Mp4Path),
        new VideoInfo(MediaFixture.Width, MediaFixture.Height, MediaFixture.FrameRate, MediaFixture.Frames, true, 1.0, 1));

    /// <summary>
    /// Waits for this one player only; a test that runs two at once must wait for both before it
    /// steps the engine they share.
    /// </summary>
    private void Step(VideoPlayer player, double seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(player.WaitForDecoder(Timeout), "decode worker did not catch up");
            engine.Step(seconds);
        }
    }

    [Fact]
    public void A_player_prepares_plays_and_reaches_its_loop_point_as_the_engine_steps()
    {
        var player = AddPlayer();
        player.PlayOnAwake = false;
        player.IsLooping = true;
        player.Clip = Clip();
        Assert.Equal(30UL, player.FrameCount);
        Assert.False(player.IsPrepared);

        player.Play();
        Step(player, Frame, MediaFixture.Frames + 4);

        Assert.Equal(["prepared:Video", "started:Video", "loop:Video"], events);
        Assert.True(player.IsPlaying);
        // The 34 steps show frames 0 to 29 and then start over, which puts the last one at frame 3
        // at most; the lower bound leaves room for steps spent on the wrap.
        Assert.InRange(player.Frame, 1, 3);
        Assert.Equal(Enumerable.Range(0, MediaFixture.Frames).Select(i => (long)i), target.Indices.Take(MediaFixture.Frames));
    }

    [Fact]
    public void The_clip_runs_on_scaled_time_so_speed_over_time_scale_keeps_it_at_normal_pace()
    {
        var player = AddPlayer();
        player.Clip = Clip();
        EngineRuntime.Current.Time.TimeScale = 0.5f;
        // Half time scale turns a step of 1/30 s into 1/60 s, and speed 2 brings it back to 1/30
        // s, one clip frame.
        player.PlaybackSpeed = 1 / 0.5f;
        player.Play();

        Step(player, Frame, 11);

        // First step prepares and shows frame 0; each later step of 1/30 s shows the next frame.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => (long)i), target.Indices);
    }

    [Fact]
    public void A_player_that_has_a_clip_when_enabled_plays_on_awake()
    {
        var holder = new SceneObject("Holder");
        // The object is switched off before the component is added, so the clip is already set
        // when the player is first enabled. Nothing calls Play in this test.
        holder.SetActive(false);
        var player = holder.AddComponent<VideoPlayer>();
        player.TargetTexture = target;
        player.Clip = Clip();

        holder.SetActive(true);
        Step(player, Frame, 3);

        Assert.True(player.IsPlaying);
        Assert.Equal([0L, 1L, 2L], target.Indices);
    }

    [Fact]
    public void A_url_that_is_a_local_path_plays_and_setting_it_again_keeps_playing()
    {
        var player = AddPlayer();
        player.PlayOnAwake = false;
        player.Source = VideoPlayerSource.Url;
        player.Url = media.WebmPath;
        player.Play();
        Step(player, Frame, 4);

        // If setting the same url opened the clip again, the indices would restart at 0 instead of
        // running on from 3 to 4 and 5.
        player.Url = media.WebmPath;
        Step(player, Frame, 2);

        Assert.Equal(Enumerable.Range(0, 6).Select(i => (long)i), target.Indices);
        // The WebM clip is made from a picture source alone, so it has no audio track.
        Assert.Equal(0, player.AudioTrackCount);
        Assert.DoesNotContain(events, e => e.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_clip_raises_the_error_event_with_the_player_and_a_message()
    {
        var player = AddPlayer();
        player.Clip = new VideoClip("broken", VideoSource.FromFile(media.GarbagePath));
        player.Play();

        Step(player, Frame, 2);

        // Single also shows that neither prepared nor started was raised, and that the second step
        // did not repeat the error.
        var error = Assert.Single(events);
        Assert.StartsWith("error:Video:cannot open video", error);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Disabling_the_player_stops_it()
    {
        var player = AddPlayer();
        player.Clip = Clip();
        Step(player, Frame, 3);

        player.Enabled = false;

        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
        // 0 would mean the first picture, so a stopped player reports -1.
        Assert.Equal(-1, player.Frame);
    }

    [Fact]
    public void Two_copies_of_one_template_each_play_on_a_decoder_of_their_own_and_raise_their_own_events()
    {
        var template = new SceneObject("Template");
        // The template stays inactive for the whole test, so any preparing and playing must come
        // from the copies.
        template.SetActive(false);
        var authored = template.AddComponent<VideoPlayer>();
        authored.PlayOnAwake = false;
        authored.IsLooping = true;
        authored.PlaybackSpeed = 2;
        authored.TargetTexture = target;
        authored.Clip = Clip();
        // This handler would log "template" if a copy carried over the template's subscribers,
        // which the check near the end rules out.
        authored.PrepareCompleted += _ => events.Add("template");

        var players = new List<VideoPlayer>();
        foreach (string name in new[] { "A", "B" })
        {
            var copy = SceneObject.Instantiate(template);
            // The handlers log the player's name, so the copies need different names for their
            // events to be told apart.
            copy.Name = name;
            copy.SetActive(true);
            var player = copy.GetComponent<VideoPlayer>()!;
            player.PrepareCompleted += p => events.Add($"prepared:{p.Name}");
            player.Started += p => events.Add($"started:{p.Name}");
            player.LoopPointReached += p => events.Add($"loop:{p.Name}");
            players.Add(player);
        }
        // The settings kept inside the player's playback came across to each copy.
        Assert.All(players, p => Assert.True(p.IsLooping && p.PlaybackSpeed == 2 && p.Clip == authored.Clip && p.TargetTexture == target));

        players[0].Play();
        for (int i = 0; i < 6; i++) Step(players[0], Frame);
        players[1].Play();
        // 30 steps at double speed cover 60 clip frames, twice the clip's length, so both players
        // pass their loop point. One engine step moves both, hence the wait for both decoders.
        for (int i = 0; i < MediaFixture.Frames; i++)
        {
            Assert.True(players[0].WaitForDecoder(Timeout) && players[1].WaitForDecoder(Timeout));
            engine.Step(Frame);
        }

        // Loop events are filtered out so that only the order of preparing and starting counts.
        Assert.Equal(["prepared:A", "started:A", "prepared:B", "started:B"], events.Where(e => !e.StartsWith("loop:", StringComparison.Ordinal)).Take(4));
        Assert.Contains("loop:A", events);
        Assert.Contains("loop:B", events);
        Assert.DoesNotContain("template", events);
        Assert.False(authored.IsPrepared);
        // Each copy keeps its own time: A started six frames (twelve clip frames at double speed) before B.
        Assert.NotEqual(players[0].Frame, players[1].Frame);
    }

    private sealed class FrameLog : IVideoFrameConsumer
    {
        public List<long> Indices { get; } = [];

        /// <summary>
        /// Keeps the index alone, so the log holds no reference to the frame's pixel buffer.
        /// </summary>
        public void PresentFrame(VideoFrame frame) => Indices.Add(frame.Index);
    }
}
