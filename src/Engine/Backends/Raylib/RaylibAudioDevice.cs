using System.Runtime.InteropServices;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>The audio device that plays through raylib's sound output (miniaudio); one can be open at a time.</summary>
public sealed class RaylibAudioDevice : AudioDevice
{
    // Converting samples to the device's format (rate, channels) costs about 1 ms a second of sound: a clip this long
    // or longer (music, ambient loops) is converted on the thread pool while the caller goes on, and its first output
    // waits for it. Shorter ones (effects, played as soon as they load) are converted at once.
    private const double ConvertedBesideSeconds = 2;

    private static bool open;
    private readonly List<Task> converting = [];
    private bool closed;
    private bool reportedPlaying;

    private RaylibAudioDevice()
    {
    }

    /// <inheritdoc/>
    public override string Name => "raylib";

    /// <summary>Opens the sound output; false with a readable <paramref name="error"/> when there is none (no sound card, or already open).</summary>
    public static bool TryOpen(out RaylibAudioDevice? device, out string error)
    {
        device = null;
        if (open)
        {
            error = "the raylib audio device is already open";
            return false;
        }
        try
        {
            RaylibLog.EnsureChosen();
            RaylibApi.InitAudioDevice();
            if (!RaylibApi.IsAudioDeviceReady())
            {
                error = "no audio output could be started (no sound card or audio server)";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = $"raylib is not available: {e.Message}";
            return false;
        }
        open = true;
        device = new RaylibAudioDevice();
        error = string.Empty;
        return true;
    }

    /// <inheritdoc/>
    protected override unsafe AudioClip? CreateClip(string name, PcmSamples samples, out string error)
    {
        error = string.Empty;
        var clip = new RaylibAudioClip(this, name, samples.SampleRate, samples.Channels, samples.FrameCount);
        if (samples.FrameCount >= ConvertedBesideSeconds * samples.SampleRate)
        {
            var conversion = clip.ConvertBeside(samples);
            // Clips may be loaded from any thread, as raylib allows.
            lock (converting)
            {
                converting.RemoveAll(static task => task.IsCompleted);
                converting.Add(conversion);
            }
            return clip;
        }
        fixed (byte* data = samples.Data)
        {
            if (!clip.Convert(samples, data))
            {
                error = LoadFailure(name);
                return null;
            }
        }
        return clip;
    }

    private static string LoadFailure(string name) => $"'{name}' could not be loaded into the audio device";

    /// <inheritdoc/>
    protected override void Close()
    {
        // A conversion still running uses the device's buffers.
        lock (converting)
        {
            Task.WaitAll([.. converting]);
        }
        RaylibApi.CloseAudioDevice();
        open = false;
        closed = true;
    }

    internal override IAudioOutput CreateOutput(AudioClip clip) => ((RaylibAudioClip)clip).CreateOutput();

    /// <summary>Tells once per device, from raylib's own state, that a sound really plays (the proof of a working output).</summary>
    /// <remarks>An output that does not play in real time (ALSA's null device) may have played a short clip to its end
    /// before the first look, so a sound the ready device took counts too.</remarks>
    private void ReportPlaying(string name, Sound alias)
    {
        if (reportedPlaying || !(RaylibApi.IsSoundPlaying(alias) || (RaylibApi.IsAudioDeviceReady() && RaylibApi.IsSoundValid(alias))))
            return;
        reportedPlaying = true;
        EngineLog.Info($"Audio: the raylib device is playing \"{name}\"");
    }

    /// <summary>A clip whose samples live in the device; each voice plays it through its own alias.</summary>
    private sealed class RaylibAudioClip(RaylibAudioDevice device, string name, int sampleRate, int channels, long frameCount)
        : AudioClip(name, sampleRate, channels, frameCount)
    {
        private readonly List<RaylibSoundOutput> outputs = [];
        private Task<bool>? conversion;
        private Sound sound;
        private bool failed;

        /// <summary>Copies <paramref name="data"/> into the device's format now; false when the device cannot take it.</summary>
        public unsafe bool Convert(PcmSamples samples, byte* data) => Load(WaveOf(samples, data));

        /// <summary>Converts a copy of the samples on the thread pool (the caller frees its own).</summary>
        public unsafe Task<bool> ConvertBeside(PcmSamples samples)
        {
            var copy = (byte*)NativeMemory.Alloc((nuint)samples.Data.Length);
            samples.Data.CopyTo(new Span<byte>(copy, samples.Data.Length));
            var wave = WaveOf(samples, copy);
            conversion = Task.Run(() =>
            {
                try
                {
                    return Load(wave);
                }
                finally
                {
                    NativeMemory.Free(wave.Data);
                }
            });
            return conversion;
        }

        private bool Load(Wave wave)
        {
            sound = RaylibApi.LoadSoundFromWave(wave); // copies the samples into the device's format
            return RaylibApi.IsSoundValid(sound);
        }

        private static unsafe Wave WaveOf(PcmSamples samples, byte* data) => new()
        {
            SampleCount = (uint)samples.FrameCount,
            SampleRate = (uint)samples.SampleRate,
            SampleSize = (uint)samples.BitsPerSample,
            Channels = (uint)samples.Channels,
            Data = data,
        };

        /// <summary>The converted samples, once the conversion beside the caller is done; false (told once) when the device could not take them.</summary>
        private bool Ready()
        {
            if (conversion is { } running)
            {
                conversion = null;
                if (!running.Result)
                {
                    failed = true;
                    EngineLog.Error(LoadFailure(Name));
                }
            }
            return !failed;
        }

        public IAudioOutput CreateOutput()
        {
            if (!Ready())
                return SilentAudioDevice.SilentAudioOutput.Instance;
            var output = new RaylibSoundOutput(this, RaylibApi.LoadSoundAlias(sound));
            outputs.Add(output);
            return output;
        }

        public void Forget(RaylibSoundOutput output) => outputs.Remove(output);

        public void ReportPlaying(Sound alias) => device.ReportPlaying(Name, alias);

        protected override void Release()
        {
            // A clip can outlive its device (still cached when a run shuts down); raylib cannot release it once the
            // device is closed (its lock is gone), so its samples are left to the end of the process.
            if (device.closed || !Ready())
                return;
            // Aliases share the clip's samples: they go first.
            for (int i = outputs.Count - 1; i >= 0; i--)
                outputs[i].Dispose();
            RaylibApi.UnloadSound(sound);
        }
    }

    private sealed class RaylibSoundOutput(RaylibAudioClip clip, Sound alias) : IAudioOutput
    {
        private bool disposed;

        public void Start()
        {
            if (disposed)
                return;
            RaylibApi.StopSound(alias);
            RaylibApi.PlaySound(alias);
            clip.ReportPlaying(alias);
        }

        public void Stop()
        {
            if (!disposed)
                RaylibApi.StopSound(alias);
        }

        public void Pause()
        {
            if (!disposed)
                RaylibApi.PauseSound(alias);
        }

        public void Resume()
        {
            if (!disposed)
                RaylibApi.ResumeSound(alias);
        }

        public void SetGain(float volume, float pitch)
        {
            if (disposed)
                return;
            RaylibApi.SetSoundVolume(alias, volume);
            RaylibApi.SetSoundPitch(alias, Math.Max(pitch, 0.01f));
        }

        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            RaylibApi.StopSound(alias);
            RaylibApi.UnloadSoundAlias(alias);
            clip.Forget(this);
        }
    }
}
