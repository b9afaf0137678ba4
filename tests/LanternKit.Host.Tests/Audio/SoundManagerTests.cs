/*
 * Drives SoundManager frame by frame over real clip loads and checks its fades, its effect
 * channels and its saved switches. Music goes through one source: a newly loaded clip waits in
 * nextBGM while the old one fades out, then takes its place and fades in. Effects share a fixed
 * set of channels. Held counts are compared throughout, because each load must be released once,
 * whether its clip was replaced, refused or switched off.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Audio;

namespace LanternKit.Host.Tests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    private readonly TestClips clips = new();

    private HostTestRuntime host => clips.Host;

    public void Dispose() => clips.Dispose();

    private int FramesUntil(Func<bool> condition, int limit = 200)
    {
        // Steps before it checks, so the result is at least 1 and counts the frame in which the
        // condition first held.
        for (int frame = 1; frame <= limit; frame++)
        {
            host.Step(0.02);
            if (condition())
                return frame;
        }
        throw new Xunit.Sdk.XunitException("condition never held");
    }

    [Fact]
    public void A_new_music_fades_the_old_out_by_a_step_per_frame_switches_and_fades_in()
    {
        var sound = SoundManager.Instance;
        var music = sound.audioSource;
        sound.PlayMusic("theme");
        clips.StepUntil(() => music.clip is not null);
        Assert.Equal("theme", music.clip!.name);
        Assert.True(music.isPlaying);
        int fadeIn = FramesUntil(() => music.volume >= 1);
        // The volume moves 0.02 a frame, so 0 to 1 takes 1 / 0.02 = 50 frames; the margin of one
        // allows for float rounding.
        Assert.InRange(fadeIn, 49, 51);

        // Asking for the music already playing must not leave a second count on its clip.
        sound.PlayMusic("theme");
        host.Step(0.02, 5);
        Assert.Equal(1, clips.Held("theme"));

        sound.PlayMusic("battle");
        clips.StepUntil(() => sound.nextBGM is not null);
        host.Step(0.02);
        // The first frame with a pending clip already takes one step: 1 - 0.02 = 0.98. That step
        // is why the range below starts at 48.
        Assert.Equal(0.98f, music.volume, 4);
        int fadeOut = FramesUntil(() => music.clip!.name == "battle");
        Assert.InRange(fadeOut, 48, 51);
        Assert.Equal(0f, music.volume);
        // The old clip is released at the switch, when the volume has reached 0.
        Assert.Equal((0, 1), (clips.Held("theme"), clips.Held("battle")));

        sound.MusicVolume = 0.5f;
        int second = FramesUntil(() => music.volume >= 0.5f);
        // The fade now ends at MusicVolume: 0.5 / 0.02 = 25 frames. The five further frames show
        // that it stops there.
        Assert.InRange(second, 24, 26);
        host.Step(0.02, 5);
        Assert.Equal(0.5f, music.volume, 4);
    }

    [Fact]
    public void Of_two_music_requests_the_later_answer_becomes_the_pending_music()
    {
        var sound = SoundManager.Instance;
        sound.PlayMusic("first");
        sound.PlayMusic("second");
        // Both loads answer in the frame the bundle is ready; the manager has no music yet, so it switches the frame after.
        clips.StepUntil(() => sound.nextBGM is not null || sound.audioSource.clip is not null);
        Assert.Equal("second", sound.nextBGM!.name);
        // The replaced "first" must be released even though it never played.
        Assert.Equal((0, 1), (clips.Held("first"), clips.Held("second")));

        // Asks again for the clip that is still pending. The switch happens in the next frame, and
        // the extra load is then released, which brings the count back to 1.
        sound.PlayMusic("second");
        host.Step(0.02);
        Assert.Equal("second", sound.audioSource.clip!.name);
        clips.StepUntil(() => clips.Held("second") == 1 && sound.nextBGM is null);
        host.Step(0.02, 3);
        Assert.Equal(1, clips.Held("second"));
    }

    [Fact]
    public void A_sixth_effect_while_five_play_reuses_the_first_channel()
    {
        var sound = SoundManager.Instance;
        for (int i = 0; i < 5; i++)
            sound.PlayAudio("fx" + i);
        clips.StepUntil(() => sound.audioSources.All(channel => channel.isPlaying));
        // Channels fill from the last to the first: fx0 lands in the last one and fx4 in channel
        // 0.
        Assert.Equal("fx0", sound.audioSources[^1].clip!.name);

        sound.PlayAudio("fx5");
        clips.StepUntil(() => sound.audioSources[0].clip!.name == "fx5");
        // Channel 0 held fx4, so that is the clip released, while fx0 keeps playing in the last
        // channel.
        Assert.Equal(0, clips.Held("fx4"));
        Assert.Equal(1, clips.Held("fx0"));
        Assert.True(sound.audioSources[0].isPlaying);
    }

    [Fact]
    public void Switching_effects_off_stops_and_unloads_each_clip_once()
    {
        var sound = SoundManager.Instance;
        sound.PlayAudio("click");
        sound.PlayAudio("pop");
        clips.StepUntil(() => sound.audioSources.Count(channel => channel.isPlaying) == 2);
        sound.IsPlayAudio = false;
        Assert.All(sound.audioSources, channel => Assert.False(channel.isPlaying));
        Assert.Equal((0, 0), (clips.Held("click"), clips.Held("pop")));

        // With effects off, a request must neither start a channel nor leave a count behind.
        sound.PlayAudio("fx1");
        host.Step(0.02, 10);
        Assert.Equal(0, clips.Held("fx1"));
        Assert.All(sound.audioSources, channel => Assert.False(channel.isPlaying));

        sound.IsPlayAudio = true;
        sound.PlayAudio("click");
        sound.PlayAudio("missing");
        clips.StepUntil(() => sound.audioSources.Any(channel => channel.isPlaying));
        host.Step(0.02, 3);
        // A count of 1 for "click" shows that nothing was left from before the switch; the unknown
        // "missing" takes up no channel.
        Assert.Equal((1, 0), (clips.Held("click"), clips.Held("pop")));
        Assert.Equal(1, sound.audioSources.Count(channel => channel.isPlaying));
    }

    [Fact]
    public void Music_switched_off_fades_out_and_stops()
    {
        var sound = SoundManager.Instance;
        sound.PlayMusic("theme");
        // Sixty frames cover the load and the 50-frame fade-in, so the fade-out below starts from
        // full volume.
        host.Step(0.02, 60);
        sound.IsPlayMusic = false;
        int frames = FramesUntil(() => !sound.audioSource.isPlaying);
        Assert.InRange(frames, 49, 51);
        Assert.Equal(0f, sound.audioSource.volume);
    }

    [Fact]
    public void The_switches_come_back_after_a_restart_and_the_volumes_start_at_1()
    {
        var sound = SoundManager.Instance;
        sound.IsPlayMusic = false;
        sound.IsPlayAudio = false;
        sound.MusicVolume = 0.3f;
        sound.AduioVolume = 1.7f;
        // 1.7 is above the range and is cut to 1.
        Assert.Equal(1f, sound.aduioVolume);
        // Keeps the folder with the saved preferences when the runtime is disposed, so the next
        // one can open it.
        host.KeepFolder = true;
        var folder = host.Folder;
        // The first runtime has to end before the second starts. The test class disposes clips
        // once more afterwards, so a repeated Dispose must do no harm.
        clips.Dispose();

        using var restarted = new TestClips(folder);
        var again = SoundManager.Instance;
        Assert.NotSame(sound, again);
        Assert.False(again.IsPlayMusic);
        Assert.False(again.IsPlayAudio);
        Assert.Equal((1f, 1f), (again.MusicVolume, again.AduioVolume));
        // The volume 0.3 was saved, yet the new manager starts at 1: only the switches are read
        // back.
        Assert.Equal(0.3f, EngineRuntime.Current.Preferences.GetFloat(SoundManager.MusicVolumeKey));
    }
}
