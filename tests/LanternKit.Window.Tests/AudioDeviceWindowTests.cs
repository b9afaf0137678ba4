/*
 * Opens real windows and checks which audio device they bring with them, and that clips survive
 * being played, unloaded or abandoned. Both tests load clips through AudioSystem.Device, the
 * process-wide current device, so they do so only while a window is open. Results are read partly
 * from that device and partly from captured log lines, whose exact wording the tests depend on.
 * The long clip is a WAV file generated into the test's own folder, which Dispose deletes.
 */
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Media.Tests;
using LanternKit.Tests.Support;

namespace LanternKit.Window.Tests;

/// <summary>The window opens the sound output beside it (ALSA's null device under ./test), or the silent one when muted.</summary>
[Collection(MediaCollection.Name)]
public sealed class AudioDeviceWindowTests(MediaFixture media) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-audio-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(false, "raylib", "Audio: playing on the raylib device")]
    [InlineData(true, "silent", "Audio: silent device (muted)")]
    public void The_window_plays_on_the_raylib_device_unless_muted(bool mute, string device, string line)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")), "run through ./test, which points ALSA at a null output");
        // Capturing starts before the window opens and outlasts it, so lines logged while opening
        // or closing count too.
        using var log = new LogCapture();
        using (var runtime = RealWindow.Open(folder, 200, 150, "Audio device", mute: mute))
        {
            Assert.Equal(device, AudioSystem.Device.Name);
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.Clip = AudioSystem.Device.LoadClip(media.OggPath, out var error) ?? throw new InvalidOperationException(error);
            source.Play();
            runtime.Step(0.02);
            // This holds when muted as well, so it cannot show which device took the sound; the
            // log check at the end does.
            Assert.True(source.IsPlaying);
        }
        // Disposing the runtime leaves the silent device current, whichever one the window had
        // used.
        Assert.Equal("silent", AudioSystem.Device.Name);
        // Exactly one line may announce a device; the "is playing" line shares the prefix and is
        // left out of the count.
        Assert.Single(log.Lines, l => l.Message.StartsWith("Audio: ", StringComparison.Ordinal) && !l.Message.Contains("is playing"));
        Assert.Contains(log.Lines, l => l.Message == line);
        Assert.Equal(!mute, log.Lines.Any(l => l.Message == "Audio: the raylib device is playing \"tone\""));
    }

    // Long clips reach the device's format on the thread pool while the loading frame goes on.
    [Fact]
    public void A_long_clip_plays_once_converted_beside_the_caller_and_one_unloaded_or_closed_before_playing_ends_cleanly()
    {
        using var log = new LogCapture();
        var music = WriteTone("music", seconds: 4);
        using (var runtime = RealWindow.Open(folder, 200, 150, "Long clips"))
        {
            var clip = AudioSystem.Device.LoadClip(music, out var error) ?? throw new InvalidOperationException(error);
            // The length is already right straight after loading, to three decimals, before
            // anything has played.
            Assert.Equal(4, clip.Length, 3);
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            runtime.Step(0.02);
            Assert.True(source.IsPlaying);
            Assert.Contains(log.Lines, l => l.Message == "Audio: the raylib device is playing \"music\"");

            // Unloaded before any voice played it: its conversion ends, then its samples are freed.
            (AudioSystem.Device.LoadClip(music, out error) ?? throw new InvalidOperationException(error)).Dispose();
            // The last one is still converting when the window closes: the device waits for it.
            Assert.NotNull(AudioSystem.Device.LoadClip(music, out error));
        }
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Error);
    }

    // A 16-bit mono sine wave file of the given length.
    private string WriteTone(string name, double seconds)
    {
        const int Rate = 44100;
        var frames = (int)(seconds * Rate);
        var path = Path.Combine(folder, name + ".wav");
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        // The RIFF size counts what follows it: 36 header bytes plus two per sample, so 4 seconds
        // give 176400 frames and 352836.
        writer.Write(36 + frames * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(Rate);
        // Bytes per second: one channel of two-byte samples, so 88200.
        writer.Write(Rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            // A 440 Hz tone peaking at 8000, well inside the 16-bit range, so the cast cannot
            // overflow.
            writer.Write((short)(8000 * Math.Sin(2 * Math.PI * 440 * i / Rate)));
        }
        return path;
    }
}
