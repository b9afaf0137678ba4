namespace LanternKit.Engine.Media.Audio;

/// <summary>The audio device of headless runs and machines without a sound card: clips decode and voices keep time, nothing is heard.</summary>
public sealed class SilentAudioDevice : AudioDevice
{
    /// <inheritdoc/>
    public override string Name => "silent";

    /// <inheritdoc/>
    protected override AudioClip? CreateClip(string name, PcmSamples samples, out string error)
    {
        error = string.Empty;
        return new SilentAudioClip(name, samples.SampleRate, samples.Channels, samples.FrameCount);
    }

    /// <inheritdoc/>
    protected override void Close()
    {
    }

    internal override IAudioOutput CreateOutput(AudioClip clip) => SilentAudioOutput.Instance;

    /// <summary>A clip that keeps only its length: the samples are not needed to play nothing.</summary>
    private sealed class SilentAudioClip(string name, int sampleRate, int channels, long frameCount)
        : AudioClip(name, sampleRate, channels, frameCount)
    {
        protected override void Release()
        {
        }
    }

    /// <summary>An output that plays nothing: the silent device's, and any device's for a clip it could not take.</summary>
    internal sealed class SilentAudioOutput : IAudioOutput
    {
        public static readonly SilentAudioOutput Instance = new();

        public void Start() { }

        public void Stop() { }

        public void Pause() { }

        public void Resume() { }

        public void SetGain(float volume, float pitch) { }

        public void Dispose() { }
    }
}
