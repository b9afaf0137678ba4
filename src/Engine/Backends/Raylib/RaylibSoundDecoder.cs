/*
 * Decodes a sound file held in memory into a wave that raylib allocates, then passes ownership of
 * that native memory to the returned samples, which keep it until their release.
 */
using LanternKit.Engine.Media.Audio;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>Sounds through raylib's CPU-side decoders (stb_vorbis, dr_wav, dr_mp3), which work with or without an audio device.</summary>
internal sealed class RaylibSoundDecoder : ISoundDecoder
{
    public unsafe PcmSamples? Decode(ReadOnlySpan<byte> data, SoundFormat format)
    {
        RaylibLog.EnsureChosen();
        Wave wave;
        // Pinned only for the load call; the type string needs its explicit zero because raylib
        // reads a C string.
        fixed (byte* bytes = data)
        fixed (byte* fileType = format switch { SoundFormat.Ogg => ".ogg\0"u8, SoundFormat.Wav => ".wav\0"u8, _ => ".mp3\0"u8 })
        {
            wave = RaylibApi.LoadWaveFromMemory((sbyte*)fileType, bytes, data.Length);
        }
        if (!RaylibApi.IsWaveValid(wave) || wave.SampleCount == 0)
        {
            // A wave with zero frames can still own memory, and no wrapper will free it.
            if (wave.Data != null)
            {
                RaylibApi.UnloadWave(wave);
            }
            return null;
        }
        return new WaveSamples(wave);
    }

    /// <summary>A wave in raylib's memory; its <c>SampleCount</c> counts frames.</summary>
    private sealed unsafe class WaveSamples(Wave wave)
        : PcmSamples((int)wave.SampleRate, (int)wave.Channels, (int)wave.SampleSize, wave.SampleCount)
    {
        private bool released;

        /// <summary>
        /// 1000 stereo 16-bit frames give 1000 * 2 * 2 = 4000 bytes; a size beyond int throws
        /// instead of wrapping.
        /// </summary>
        public override ReadOnlySpan<byte> Data =>
            released ? [] : new ReadOnlySpan<byte>(wave.Data, checked((int)(FrameCount * Channels * (BitsPerSample / 8))));

        protected override void Release()
        {
            // A second call must not free the same memory twice.
            if (!released)
            {
                released = true;
                RaylibApi.UnloadWave(wave);
            }
        }
    }
}
