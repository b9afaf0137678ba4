/*
 * Tests VideoPlayback's clock, events and frame delivery without an engine. Open wires the one
 * playback of the test to a probe that logs frame indices and to a list that logs events in order;
 * Step then waits for the decode worker and calls Update, once per simulated frame. The update
 * that completes preparation shows the first picture without advancing the clock, so N updates at
 * normal speed reach frame N - 1. Most expected numbers below follow from that rule. Only the race
 * test calls Update without always waiting first.
 */
using LanternKit.Engine.Media.Video;

namespace LanternKit.Media.Tests.Video;

[Collection(MediaCollection.Name)]
public sealed class VideoPlaybackTests(MediaFixture media) : IDisposable
{
    private const double Frame = 1.0 / MediaFixture.FrameRate;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly FrameProbe probe = new();
    private readonly List<string> events = [];
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the playback, the probe and the
    /// event list start out fresh.
    /// </summary>
    private readonly VideoPlayback playback = new();

    public void Dispose() => playback.Dispose();

    /// <summary>
    /// Call it once per test: a second call would subscribe the handlers again and log each event
    /// twice. It only sets things up; the caller still has to call Prepare or Play.
    /// </summary>
    private VideoPlayback Open(VideoSource? source = null)
    {
        playback.Source = source ?? VideoSource.FromFile(media.Mp4Path);
        playback.FrameConsumer = probe;
        playback.PrepareCompleted += () => events.Add("prepared");
        playback.Started += () => events.Add("started");
        playback.LoopPointReached += () => events.Add("loop");
        playback.ErrorReceived += message => events.Add("error: " + message);
        return playback;
    }

    // The worker is given time to catch up before each frame, so what is due is always decoded: the test depends on the clock only.
    private void Step(double deltaTime, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Assert.True(playback.WaitForDecoder(Timeout), "decode worker did not catch up");
            playback.Update(deltaTime);
        }
    }

    [Fact]
    public void Prepare_completes_on_a_later_update_with_the_clip_facts()
    {
        Open().Prepare();
        Assert.True(playback.IsPreparing);
        Assert.False(playback.IsPrepared);

        // The event is raised from Update and not from Prepare, so even an update of zero seconds
        // is enough to complete the preparation.
        Step(0);

        Assert.Equal(["prepared"], events);
        Assert.True(playback.IsPrepared);
        Assert.False(playback.IsPreparing);
        Assert.False(playback.IsPlaying);
        Assert.Equal(MediaFixture.Frames, playback.FrameCount);
        Assert.Equal(MediaFixture.FrameRate, playback.FrameRate, 3);
        Assert.InRange(playback.Length, 0.95, 1.05);
        Assert.Equal(1, playback.Info.AudioTrackCount);
    }

    [Fact]
    public void Playing_shows_one_frame_per_frame_time_and_stops_at_the_end()
    {
        Open().Play();
        // Update 1 shows frame 0, update 30 shows frame 29 and update 31 reaches the end. The last
        // two must add neither frames nor events.
        Step(Frame, MediaFixture.Frames + 3);

        Assert.Equal(["prepared", "started", "loop"], events);
        Assert.Equal(Enumerable.Range(0, MediaFixture.Frames).Select(i => (long)i), probe.Indices);
        Assert.False(playback.IsPlaying);
        Assert.True(playback.IsPrepared);
        Assert.Equal(MediaFixture.Frames - 1, playback.Frame);
        // The clock ends on the clip's length, 30/30 s, while the frame shown stays the last one,
        // which began at 29/30 s.
        Assert.Equal(1.0, playback.Time, 3);
        Assert.Equal(0, playback.DroppedFrames);
        // The consumer gets exactly the 12288 bytes of the picture, without the padding that the
        // decoder's buffer needs.
        Assert.Equal(MediaFixture.Width * MediaFixture.Height * 4, probe.LastPixelCount);
    }

    [Fact]
    public void Play_after_the_end_starts_again_from_the_first_frame()
    {
        Open().Play();
        // The clip ends in update 31, so playback has already stopped when Play is called again.
        Step(Frame, MediaFixture.Frames + 2);
        probe.Indices.Clear();

        playback.Play();
        Step(Frame, 3);

        Assert.Equal([0L, 1L], probe.Indices.Take(2));
        Assert.True(playback.IsPlaying);
    }

    [Theory]
    [InlineData("clip.mp4")]
    [InlineData("clip.webm")]
    public void Looping_wraps_to_the_start_and_reports_each_loop_point(string clip)
    {
        Open(VideoSource.FromFile(media.PathOf(clip))).IsLooping = true;
        playback.Play();
        // Makes 70 updates: the loop points fall in updates 31 and 61, and a third would need
        // update 91.
        Step(Frame, 2 * MediaFixture.Frames + 10);

        Assert.Equal(2, events.Count(e => e == "loop"));
        Assert.True(playback.IsPlaying);
        var indices = probe.Indices;
        // Position just after the first showing of frame 29, where the second round must begin
        // with frames 0 to 4.
        int wrap = indices.IndexOf(MediaFixture.Frames - 1) + 1;
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (long)i), indices.Skip(wrap).Take(5));
        Assert.Equal(0, playback.DroppedFrames);
        Assert.DoesNotContain("error", string.Join(",", events));
    }

    [Theory]
    [InlineData("clip.mp4")]
    [InlineData("clip.webm")]
    public void A_loop_shows_the_first_frame_in_the_update_that_passes_the_end(string clip)
    {
        Open(VideoSource.FromFile(media.PathOf(clip))).IsLooping = true;
        playback.Play();
        long? frameAtLoop = null;
        for (int i = 0; i < MediaFixture.Frames + 5 && frameAtLoop is null; i++)
        {
            Step(Frame);
            // Looks after each single update, so the frame is read in the very update that raised
            // the event. If no loop comes within 35 updates the value stays null and the assertion
            // fails.
            if (events.Contains("loop"))
                frameAtLoop = playback.Frame;
        }

        Assert.Equal(0, frameAtLoop);
    }

    [Fact]
    public void Loops_that_race_the_decoder_still_start_at_frame_0_every_time()
    {
        // Loop seeks land before, during and after the worker's preroll of frame 0, in an order fixed by the seed.
        Open().IsLooping = true;
        // With skipping off, a late decoder slows the clock instead of dropping frames, so each
        // round must show 0, 1, 2 however the race turns out.
        playback.SkipOnDrop = false;
        playback.Play();
        var random = new Random(3);
        for (int i = 0; i < 20_000 && events.Count(e => e == "loop") < 6; i++)
        {
            playback.Update(Frame);
            switch (random.Next(0, 3))
            {
                case 0: break; // the next seek lands before the worker started on this one
                case 1: Thread.SpinWait(random.Next(1, 50_000)); break; // somewhere in the middle of its work
                default: Assert.True(playback.WaitForDecoder(Timeout), "decode worker did not catch up"); break; // after it
            }
        }

        Assert.Equal(6, events.Count(e => e == "loop"));
        var indices = probe.Indices;
        // A wrap is a place where the index falls. The range stops at Count - 3 so that three
        // entries can be read from each wrap found.
        var wraps = Enumerable.Range(1, indices.Count - 3).Where(i => indices[i] < indices[i - 1]).ToList();
        // Five and not six, since the run stops as soon as the sixth loop event is seen, before
        // three frames of that round are logged.
        Assert.True(wraps.Count >= 5, $"only {wraps.Count} wraps in {string.Join(",", indices)}");
        Assert.All(wraps, at => Assert.True(indices.Skip(at).Take(3).SequenceEqual([0L, 1L, 2L]), string.Join(",", indices.Skip(at - 5).Take(10))));
        Assert.DoesNotContain("error", string.Join(",", events));
    }

    [Fact]
    public void A_seek_after_the_last_frame_lands_where_asked_although_the_loop_start_is_decoded()
    {
        Open().IsLooping = true;
        playback.Play();
        // Stops with frame 29 on screen and the end not yet passed, the moment at which the
        // decoder may already hold the next round's first frame.
        while (playback.Frame < MediaFixture.Frames - 1)
            Step(Frame);

        playback.Time = 17 * Frame;
        Step(Frame, 2);

        Assert.Equal([17L, 18L], probe.Indices.TakeLast(2));
        Assert.DoesNotContain("loop", events);
    }

    [Fact]
    public void Double_speed_skips_every_other_frame_and_counts_the_drops()
    {
        Open().PlaybackSpeed = 2;
        playback.Play();
        Step(Frame, 10);

        // The first update shows frame 0; each of the nine others moves two frames on and drops
        // the one between, which gives 18 as the last index and 9 drops.
        Assert.Equal([0L, 2, 4, 6, 8, 10, 12, 14, 16, 18], probe.Indices);
        Assert.Equal(9, playback.DroppedFrames);
    }

    [Fact]
    public void Without_skip_on_drop_a_fast_clock_slows_to_one_frame_per_update()
    {
        Open().PlaybackSpeed = 2;
        playback.SkipOnDrop = false;
        playback.Play();
        Step(Frame, 10);

        Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), probe.Indices);
        Assert.Equal(0, playback.DroppedFrames);
        // The clock is held back to the frame shown, about 0.3 s. Running freely at double speed
        // it would have reached 18/30 = 0.6 s.
        Assert.InRange(playback.Time, 9 * Frame, 10 * Frame + 1e-6);
    }

    [Fact]
    public void Speed_zero_holds_the_picture()
    {
        Open().Play();
        Step(Frame, 5);
        playback.PlaybackSpeed = 0;
        Step(Frame, 5);

        Assert.Equal(Enumerable.Range(0, 5).Select(i => (long)i), probe.Indices);
        // Five updates bring the clock to frame 4, and the five at speed zero must leave it there.
        Assert.Equal(4 * Frame, playback.Time, 6);
    }

    [Theory]
    [InlineData(0.5, 15)]
    [InlineData(0.0, 0)]
    [InlineData(0.9, 27)]
    public void Setting_the_time_shows_the_frame_at_that_time(double seconds, long frame)
    {
        Open().Play();
        Step(Frame, 5);
        probe.Indices.Clear();

        playback.Time = seconds;
        // The first update after the jump shows the target itself, 0.5 s × 30 = frame 15, and no
        // frame before it. Only the next update moves on by one.
        Step(Frame);

        Assert.Equal([frame], probe.Indices);
        Assert.Equal(frame, playback.Frame);
        Step(Frame);
        Assert.Equal(frame + 1, playback.Frame);
    }

    [Fact]
    public void Seeking_to_a_frame_while_paused_shows_it_without_running_the_clock()
    {
        Open().Prepare();
        Step(0);
        playback.SeekToFrame(20);
        Step(Frame, 3);

        // A prepared clip shows its first picture before it plays.
        Assert.Equal([0L, 20L], probe.Indices);
        // Three updates of one frame time each pass, yet the clock stays at 20/30 s and frame 20
        // is presented only once.
        Assert.Equal(20 * Frame, playback.Time, 6);
        Assert.False(playback.IsPlaying);
        Assert.True(playback.IsPaused);
    }

    [Fact]
    public void A_time_set_while_preparing_applies_once_prepared()
    {
        Open().Play();
        playback.Time = 0.5;
        Step(Frame, 2);

        // The first picture is already frame 15, so frame 0 does not flash up before the jump.
        Assert.Equal(15L, probe.Indices[0]);
    }

    [Fact]
    public void Pause_freezes_time_and_play_resumes_where_it_was()
    {
        Open().Play();
        Step(Frame, 6);
        playback.Pause();
        Step(Frame, 4);
        Assert.Equal(5 * Frame, playback.Time, 6);
        Assert.True(playback.IsPaused);

        playback.Play();
        Step(Frame, 2);

        // Resuming goes on with frame 6 in its first update: 5 is neither shown twice nor skipped.
        // Started is raised again on resuming, hence two events.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (long)i), probe.Indices);
        Assert.Equal(2, events.Count(e => e == "started"));
    }

    [Fact]
    public void Stop_releases_the_clip_and_prepare_opens_it_again()
    {
        Open().Play();
        Step(Frame, 4);

        playback.Stop();
        Assert.False(playback.IsPrepared);
        Assert.False(playback.IsPlaying);
        Assert.Equal(-1, playback.Frame);
        Assert.Equal(0, playback.Time);
        // Updating a stopped playback is allowed and shows nothing, and WaitForDecoder still has
        // to return true with no clip open.
        Step(Frame, 2);
        Assert.Equal(4, probe.Indices.Count);

        playback.Play();
        Step(Frame, 2);
        Assert.Equal([0L, 1L, 2L, 3L, 0L, 1L], probe.Indices);
        Assert.Equal(2, events.Count(e => e == "prepared"));
    }

    [Fact]
    public void A_truncated_clip_plays_what_it_has_and_ends()
    {
        Open(VideoSource.FromFile(media.TruncatedTailPath)).Play();
        Step(Frame, MediaFixture.Frames + 3);

        Assert.Contains("loop", events);
        Assert.DoesNotContain(events, e => e.StartsWith("error", StringComparison.Ordinal));
        // The end comes where the readable frames run out, so the count lies between 1 and 29 and
        // the loop event takes the place of an error.
        Assert.InRange(probe.Indices.Count, 1, MediaFixture.Frames - 1);
        Assert.False(playback.IsPlaying);
    }

    [Fact]
    public void Changing_the_source_stops_the_old_clip()
    {
        Open().Play();
        Step(Frame, 3);

        playback.Source = VideoSource.FromFile(media.WebmPath);
        Assert.False(playback.IsPrepared);
        // A new source does not start by itself. The probe and handlers stay attached, so its log
        // simply continues with the new clip's frames.
        playback.Play();
        Step(Frame, 2);

        // Zero audio tracks proves that the facts come from the WebM, as the MP4 has one.
        Assert.Equal(0, playback.Info.AudioTrackCount);
        Assert.Equal([0L, 1L, 2L, 0L, 1L], probe.Indices);
    }

    private sealed class FrameProbe : IVideoFrameConsumer
    {
        public List<long> Indices { get; } = [];
        public int LastPixelCount { get; private set; }

        public void PresentFrame(VideoFrame frame)
        {
            // Logs only the index and size and keeps no reference to the pixels after the call.
            Indices.Add(frame.Index);
            LastPixelCount = frame.Pixels.Length;
        }
    }
}
