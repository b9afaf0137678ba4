/*
 * Drives one AudioVoice on a SilentAudioDevice by calling Update with fixed time steps, then reads
 * IsPlaying, IsPaused and Time. No real time passes, so results depend only on the steps and on
 * the wav clip's length of half a second. The constructor prepares a voice with the clip set but
 * not started, and a test then changes settings, plays and steps.
 */
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Media.Tests.Audio;

/// <summary>The silent device keeps the timing a sound card would: steps of the engine clock drive every flag.</summary>
[Collection(MediaCollection.Name)]
public sealed class SilentAudioTimingTests : IDisposable
{
    private readonly SilentAudioDevice device = new();
    private readonly MediaFixture media;
    private readonly AudioClip clip;
    private readonly AudioVoice voice;

    public SilentAudioTimingTests(MediaFixture media)
    {
        this.media = media;
        // xUnit runs this constructor for each test, so voice state does not carry over. A failed
        // load throws here with the loader's reason.
        clip = device.LoadClip(media.WavPath, out string error) ?? throw new InvalidOperationException(error);
        voice = device.CreateVoice();
        voice.Clip = clip;
    }

    public void Dispose() => device.Dispose();

    private void Step(double seconds, int times = 1)
    {
        for (int i = 0; i < times; i++)
            device.Update(seconds);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_rewinds()
    {
        voice.Play();
        Step(0.1, 4);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.4, voice.Time, 6);

        // The fifth step brings the clock to 0.5 s, the end of the clip, which both stops the
        // voice and sets its time back to 0.
        Step(0.1);

        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.Time);
    }

    /// <summary>
    /// Steps × 0.1 × pitch comes to 0.6 s of clip time in all three cases, which wraps to about 0.1
    /// s.
    /// </summary>
    [Theory]
    [InlineData(1.0, 6, 0.6)]
    [InlineData(2.0, 3, 0.6)]
    [InlineData(0.5, 12, 0.6)]
    public void A_looping_clip_wraps_and_keeps_playing(double pitch, int steps, double heardSeconds)
    {
        voice.Loop = true;
        voice.Pitch = (float)pitch;
        voice.Play();

        Step(0.1, steps);

        Assert.True(voice.IsPlaying);
        Assert.Equal(heardSeconds % clip.Length, voice.Time, 5);
    }

    [Fact]
    public void Pitch_scales_the_clock_so_a_fast_clip_ends_sooner()
    {
        voice.Pitch = 2;
        voice.Play();
        // At pitch 2 a step moves the clock by 0.2 s, so two steps reach 0.4 and the third passes
        // the end.
        Step(0.1, 2);
        Assert.True(voice.IsPlaying);

        Step(0.1);

        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_time_and_play_resumes_from_it()
    {
        voice.Play();
        Step(0.1, 2);
        voice.Pause();
        // Five steps would run past the end if the pause did not hold the clock at 0.2.
        Step(0.1, 5);
        Assert.False(voice.IsPlaying);
        Assert.True(voice.IsPaused);
        Assert.Equal(0.2, voice.Time, 6);

        voice.Play();
        Step(0.1);

        Assert.True(voice.IsPlaying);
        Assert.Equal(0.3, voice.Time, 6);
    }

    [Fact]
    public void Stop_and_a_new_clip_rewind_the_voice()
    {
        voice.Play();
        Step(0.1, 2);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.Time);

        voice.Play();
        Step(0.1);
        // Assigning another clip stops the voice as well as rewinding it; playback does not carry
        // on with the new clip.
        voice.Clip = device.LoadClip("other", File.ReadAllBytes(media.OggPath), out _);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.Time);
    }

    [Fact]
    public void A_one_shot_plays_over_the_voice_and_counts_as_playing_until_it_ends()
    {
        // Without a clip of its own, the voice plays only because of the one-shots. They do not
        // move its Time, and both end once 0.6 s has passed.
        voice.Clip = null;
        voice.PlayOneShot(clip);
        voice.PlayOneShot(clip);
        Step(0.3);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0, voice.Time);

        Step(0.3);

        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Stop_also_ends_one_shots()
    {
        voice.Play();
        voice.PlayOneShot(clip);

        voice.Stop();

        Assert.False(voice.IsPlaying);
        // The extra step shows that no one-shot left over brings the voice back to playing.
        Step(0.1);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Setting_the_time_moves_the_clock_within_the_clip()
    {
        voice.Play();
        // The clock continues from the new time: 0.45 + 0.1 passes 0.5, so the clip ends.
        voice.Time = 0.45;
        Step(0.1);
        Assert.False(voice.IsPlaying);

        voice.Play();
        // A time beyond the end is held to the clip's length, not wrapped.
        voice.Time = 99;
        Assert.Equal(clip.Length, voice.Time, 6);
    }

    [Fact]
    public void Unloading_the_clip_silences_its_voices()
    {
        voice.Loop = true;
        voice.Play();

        // The voice still refers to the unloaded clip, so the looping sound must end, and a later
        // Play has no effect.
        clip.Dispose();
        Step(0.1);

        Assert.False(voice.IsPlaying);
        voice.Play();
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Mute_and_volume_change_what_is_heard_but_not_the_clock()
    {
        var mixer = new AudioMixer("GameAudioMixer");
        var music = mixer.AddGroup("Music");
        voice.OutputGroup = music;
        voice.Volume = 0.5f;
        music.Volume = 0.5f;
        mixer.Master.Volume = 0.8f;
        device.MasterVolume = 0.5f;
        // Voice, group, master group and device volumes multiply: 0.5 × 0.5 × 0.8 × 0.5 = 0.1.
        Assert.Equal(0.5f * 0.5f * 0.8f * 0.5f, voice.EffectiveVolume, 5);

        // Mute brings the heard volume to 0 but leaves the clock running, so two steps still give
        // 0.2 s.
        voice.Mute = true;
        voice.Play();
        Step(0.1, 2);

        Assert.Equal(0, voice.EffectiveVolume);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.2, voice.Time, 6);
    }
}
