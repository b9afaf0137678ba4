/*
 * Feeds nine kinds of bad video source to the decoder directly and then to the playback layer
 * above it. Both theories share one table that pairs a kind with a fragment of its expected
 * message, and a switch turns the kind into a source built from the fixture's files. A last case
 * prepares a playback that has no source.
 */
using LanternKit.Engine.Media.Video;

namespace LanternKit.Media.Tests.Video;

[Collection(MediaCollection.Name)]
public sealed class VideoSourceErrorTests(MediaFixture media)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    public static TheoryData<string, string> BadSources => new()
    {
        { "missing", "No such file" },
        { "garbage", "cannot open video" },
        { "truncated-head", "no video stream" },
        { "unsupported", "unsupported video codec" },
        { "audio-only", "no video stream" },
        { "directory", "not a regular file" },
        { "range-past-end", "beyond the end" },
        { "memory-garbage", "cannot open video" },
        { "empty-memory", "no video data" },
    };

    /// <summary>
    /// A kind added to the table needs an arm here too, or its test fails with
    /// ArgumentOutOfRangeException. The range case starts at a valid offset but asks for ten times
    /// the clip's length.
    /// </summary>
    private VideoSource Bad(string kind) => kind switch
    {
        "missing" => VideoSource.FromFile(media.PathOf("nothing-here.mp4")),
        "garbage" => VideoSource.FromFile(media.GarbagePath),
        "truncated-head" => VideoSource.FromFile(media.TruncatedHeadPath),
        "unsupported" => VideoSource.FromFile(media.UnsupportedPath),
        "audio-only" => VideoSource.FromFile(media.OggPath),
        "directory" => VideoSource.FromFile(media.Folder),
        "range-past-end" => VideoSource.FromFileRange(media.BundlePath, MediaFixture.BundlePrefix, media.Mp4Length * 10),
        "memory-garbage" => VideoSource.FromMemory(File.ReadAllBytes(media.GarbagePath)),
        "empty-memory" => VideoSource.FromMemory(ReadOnlyMemory<byte>.Empty),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void The_decoder_refuses_with_a_readable_message(string kind, string fragment)
    {
        using var decoder = new VideoDecoder();

        Assert.False(decoder.TryOpen(Bad(kind)));
        Assert.Contains(fragment, decoder.LastError, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Playback_reports_the_error_once_and_is_not_left_preparing(string kind, string fragment)
    {
        using var playback = new VideoPlayback { Source = Bad(kind) };
        var errors = new List<string>();
        bool prepared = false;
        playback.ErrorReceived += errors.Add;
        playback.PrepareCompleted += () => prepared = true;

        playback.Play();
        // Waiting for the worker first means the failure already exists when the updates run. The
        // second update shows that the error is not raised again.
        Assert.True(playback.WaitForDecoder(Timeout));
        playback.Update(0.033);
        playback.Update(0.033);

        var message = Assert.Single(errors);
        Assert.Contains(fragment, message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(message, playback.LastError);
        Assert.False(prepared);
        Assert.False(playback.IsPreparing);
        Assert.False(playback.IsPrepared);
        Assert.False(playback.IsPlaying);
    }

    [Fact]
    public void Preparing_without_a_source_reports_an_error()
    {
        using var playback = new VideoPlayback();
        string? error = null;
        playback.ErrorReceived += message => error = message;

        playback.Prepare();
        // The error arrives through the event, so the handler is attached before Prepare and one
        // update of zero length follows.
        playback.Update(0);

        Assert.Equal("no video source set", error);
    }
}
