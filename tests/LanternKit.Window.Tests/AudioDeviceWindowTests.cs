/*
 * Opens a real window muted and unmuted, and checks which sound device it gets, what it logs and
 * that a source plays on either. The device is process-wide state in AudioSystem: opening the
 * runtime chooses it, and disposing the runtime puts the silent one back.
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
        // Capture starts before the window opens, because the device line is logged during
        // opening.
        using var log = new LogCapture();
        using (var runtime = RealWindow.Open(folder, 200, 150, "Audio device", mute: mute))
        {
            Assert.Equal(device, AudioSystem.Device.Name);
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.Clip = AudioSystem.Device.LoadClip(media.OggPath, out var error) ?? throw new InvalidOperationException(error);
            source.Play();
            runtime.Step(0.02);
            Assert.True(source.IsPlaying);
        }
        Assert.Equal("silent", AudioSystem.Device.Name);
        // The device is announced once per window; the line about a clip playing also starts with
        // "Audio: ", so it is left out of the count.
        Assert.Single(log.Lines, l => l.Message.StartsWith("Audio: ", StringComparison.Ordinal) && !l.Message.Contains("is playing"));
        Assert.Contains(log.Lines, l => l.Message == line);
        // A muted source still reports IsPlaying, so only this line tells whether the clip reached
        // the raylib device.
        Assert.Equal(!mute, log.Lines.Any(l => l.Message == "Audio: the raylib device is playing \"tone\""));
    }
}
