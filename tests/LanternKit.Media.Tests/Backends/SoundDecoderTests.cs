/*
 * Checks MediaCodecs.Sounds.Decode against the tone files that MediaFixture generates. Encoded
 * bytes and a claimed format go in; a disposable block of samples comes out, or null when the
 * bytes are not of that format. The WAV case also compares the result with the file byte for byte.
 */
using System.Buffers.Binary;
using LanternKit.Engine.Backends;
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Media.Tests.Backends;

[Collection(MediaCollection.Name)]
public sealed class SoundDecoderTests(MediaFixture media)
{
    [Theory]
    [InlineData(SoundFormat.Ogg)]
    [InlineData(SoundFormat.Wav)]
    [InlineData(SoundFormat.Mp3)]
    public void Decoded_samples_hold_every_frame_of_every_channel_until_disposed(SoundFormat format)
    {
        string path = format switch { SoundFormat.Ogg => media.OggPath, SoundFormat.Wav => media.WavPath, _ => media.Mp3Path };

        var samples = MediaCodecs.Sounds.Decode(File.ReadAllBytes(path), format);

        Assert.NotNull(samples);
        // Half a second of 16-bit mono at 44100 Hz, for instance, is 22050 × 1 × 16 / 8 = 44100
        // bytes.
        Assert.Equal(samples.FrameCount * samples.Channels * samples.BitsPerSample / 8, samples.Data.Length);
        Assert.Contains(samples.Data.ToArray(), b => b != 0);
        samples.Dispose();
        Assert.True(samples.Data.IsEmpty);
        // A second Dispose must not throw.
        samples.Dispose();
    }

    [Fact]
    public void A_wav_file_decodes_to_its_own_pcm_bytes()
    {
        var file = File.ReadAllBytes(media.WavPath);
        using var samples = MediaCodecs.Sounds.Decode(file, SoundFormat.Wav)!;

        Assert.Equal(16, samples.BitsPerSample);
        // Skips the four letters of the chunk id, so the span starts at the length field and the
        // samples follow four bytes later.
        var data = file.AsSpan(file.AsSpan().IndexOf("data"u8) + 4);
        var length = BinaryPrimitives.ReadInt32LittleEndian(data);
        Assert.True(data.Slice(4, length).SequenceEqual(samples.Data));
    }

    [Theory]
    [InlineData(SoundFormat.Ogg)]
    [InlineData(SoundFormat.Mp3)]
    public void Bytes_of_another_format_do_not_decode(SoundFormat claimed)
    {
        Assert.Null(MediaCodecs.Sounds.Decode(File.ReadAllBytes(media.WavPath).AsSpan(0, 64), claimed));
    }
}
