/*
 * Tests the AudioSource and AudioListener components inside a HeadlessRuntime, whose Step advances
 * the engine and with it the audio clock. Clips are loaded through AudioSystem.Device from the
 * fixture's half-second wav, so the expected times follow from the step sizes.
 */
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Tests.Support;

namespace LanternKit.Media.Tests.Audio;

[Collection(MediaCollection.Name)]
public sealed class AudioSourceTests(MediaFixture media) : IDisposable
{
    private readonly HeadlessRuntime engine = new();

    public void Dispose() => engine.Dispose();

    private AudioClip Clip() => AudioSystem.Device.LoadClip(media.WavPath, out string error) ?? throw new InvalidOperationException(error);

    [Fact]
    public void Sources_keep_real_time_whatever_the_time_scale()
    {
        var source = new SceneObject("Voice").AddComponent<AudioSource>();
        source.Clip = Clip();
        source.Play();
        EngineRuntime.Current.Time.TimeScale = 0;

        // Four steps reach 0.4 s of the 0.5 s clip; the fifth reaches the end, although a time
        // scale of 0 stops scaled time.
        engine.Step(0.1, 4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4, source.Time, 5);

        engine.Step(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_with_a_clip_plays_on_awake_and_stops_when_disabled()
    {
        var holder = new SceneObject("Ambient");
        // The object is inactive while the clip and loop are set, so that awake, which starts
        // playback, comes after them.
        holder.SetActive(false);
        var source = holder.AddComponent<AudioSource>();
        source.Clip = Clip();
        source.Loop = true;

        holder.SetActive(true);
        engine.Step(0.2, 4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.8 % 0.5, source.Time, 5);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The source's own volume is 0.5, so a listener at 0.5 gives 0.25. A listener at 3 is held to
    /// 1, and NaN is also heard as 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    public void The_listener_volume_scales_what_every_source_plays(float listenerVolume, float heard)
    {
        var source = new SceneObject("Effects").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        // Takes the newest voice, so it must be read straight after the source is added.
        var voice = AudioSystem.Device.Voices[^1];
        new SceneObject("Camera").AddComponent<AudioListener>();

        AudioListener.Volume = listenerVolume;
        try
        {
            source.PlayOneShot(Clip());
            engine.Step(0.1);
            Assert.True(source.IsPlaying);
            Assert.Equal(heard, voice.EffectiveVolume, 5);
        }
        finally
        {
            // The volume is static and would carry over into other tests. Restoring it also sets
            // up the last check, that a voice already playing follows the change.
            AudioListener.Volume = 1;
        }
        Assert.Equal(0.5f, voice.EffectiveVolume, 5);
    }
}
