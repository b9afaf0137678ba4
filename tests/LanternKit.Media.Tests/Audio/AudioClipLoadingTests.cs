/*
 * Checks that SilentAudioDevice loads ogg, wav and mp3 clips from a path or from bytes, and that
 * bad input gives a null clip with a reason instead of an exception. The files come from the
 * shared MediaFixture, while the device is new for each test and disposed after it.
 */
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Media.Tests.Audio;

[Collection(MediaCollection.Name)]
public sealed class AudioClipLoadingTests(MediaFixture media) : IDisposable
{
    private readonly SilentAudioDevice device = new();

    public void Dispose() => device.Dispose();

    [Theory]
    [InlineData("ogg")]
    [InlineData("wav")]
    [InlineData("mp3")]
    public void Clips_load_from_files_and_from_memory_with_their_length(string format)
    {
        string path = format switch { "ogg" => media.OggPath, "wav" => media.WavPath, _ => media.Mp3Path };

        var fromFile = device.LoadClip(path, out string fileError);
        var fromMemory = device.LoadClip("tone", File.ReadAllBytes(path), out string memoryError);

        // Passing the error as the message makes a failed load show the loader's own reason.
        Assert.True(fromFile is not null, fileError);
        Assert.True(fromMemory is not null, memoryError);
        Assert.Equal("tone", fromFile.Name);
        Assert.Equal(44100, fromFile.SampleRate);
        Assert.Equal(1, fromFile.Channels);
        // MP3 encoders pad the start and the last frame by some tens of milliseconds.
        Assert.InRange(fromFile.Length, 0.49, 0.6);
        // Equal frame counts show that both ways of loading decode the same data.
        Assert.Equal(fromFile.FrameCount, fromMemory.FrameCount);
    }

    /// <summary>
    /// Two reasons are told apart: data not recognised as audio at all, and data that starts like a
    /// known format but then fails to decode.
    /// </summary>
    public static TheoryData<string, string> NotAudio => new()
    {
        { "random", "is not an audio clip" },
        { "video", "is not an audio clip" },
        { "text", "is not an audio clip" },
        { "empty", "is not an audio clip" },
        { "broken-ogg", "cannot be decoded" },
        { "broken-wav", "cannot be decoded" },
    };

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void Data_that_is_not_audio_gives_a_null_clip_and_a_reason(string kind, string fragment)
    {
        // The broken kinds keep a valid beginning. The ogg one puts the "OggS" page marker before
        // 2000 garbage bytes, so the garbage file must be at least that long, and the wav one
        // stops at 30 bytes, inside the usual 44-byte header.
        byte[] data = kind switch
        {
            "random" => File.ReadAllBytes(media.GarbagePath),
            "video" => File.ReadAllBytes(media.Mp4Path),
            "text" => "return { music = 'home' }"u8.ToArray(),
            "empty" => [],
            "broken-ogg" => [.. "OggS"u8, .. File.ReadAllBytes(media.GarbagePath).AsSpan(0, 2000)],
            "broken-wav" => File.ReadAllBytes(media.WavPath).AsSpan(0, 30).ToArray(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        var clip = device.LoadClip("asset", data, out string error);

        Assert.Null(clip);
        Assert.Contains("'asset'", error);
        Assert.Contains(fragment, error);
    }

    [Fact]
    public void A_missing_file_gives_a_null_clip_and_a_reason()
    {
        var clip = device.LoadClip(media.PathOf("no-such-sound.ogg"), out string error);

        Assert.Null(clip);
        Assert.Contains("cannot read audio file", error);
        Assert.Contains("no-such-sound.ogg", error);
    }
}
