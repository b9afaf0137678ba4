/*
 * Runs the Raylib device through opening, playback, clip unloading and reopening, with the same
 * kind of clock checks as the silent device. It needs ALSA pointed at a null output, which the
 * first assert requires before anything is opened.
 */
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Media.Tests.Audio;

[Collection(MediaCollection.Name)]
public sealed class RaylibAudioDeviceTests(MediaFixture media)
{
    [Fact]
    public void The_sound_card_device_plays_with_the_same_clock_as_the_silent_one()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")),
            "run under scripts/test-env (./test does), which points ALSA at a null output");
        Assert.True(RaylibAudioDevice.TryOpen(out var device, out string error), error);
        using (device)
        {
            // Only one device may be open at a time, so a second attempt fails while the first is
            // held.
            Assert.False(RaylibAudioDevice.TryOpen(out _, out string second));
            Assert.Contains("already open", second);

            var clip = device!.LoadClip(media.OggPath, out string loadError);
            Assert.True(clip is not null, loadError);
            var voice = device.CreateVoice();
            voice.Clip = clip;
            voice.Loop = true;
            voice.Play();
            voice.PlayOneShot(clip, 0.5f);
            for (int i = 0; i < 6; i++)
                device.Update(0.1);

            Assert.True(voice.IsPlaying);
            // Time comes from the seconds given to Update, not from the hardware: six steps make
            // 0.6 s, wrapped by the clip's length.
            Assert.Equal(0.6 % clip.Length, voice.Time, 6);

            clip.Dispose();
            device.Update(0.1);
            Assert.False(voice.IsPlaying);
        }
        // Succeeds only if disposing the first device gave up its hold.
        Assert.True(RaylibAudioDevice.TryOpen(out var again, out string reopenError), reopenError);
        again!.Dispose();
    }
}
