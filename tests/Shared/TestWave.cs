/*
 * Writes the 44-byte header field by field and then a quiet sine wave, all little-endian as
 * BinaryWriter does.
 */
namespace LanternKit.Tests.Support;

/// <summary>A tiny mono 16-bit PCM WAV file made in code, for audio clip loading.</summary>
public static class TestWave
{
    public static byte[] Make(int sampleRate = 8000, int frames = 800)
    {
        int dataLength = frames * 2;
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // Counts what follows this field: the default 800 frames give 1600 data bytes, so 1636.
        writer.Write(36 + dataLength);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        // Bytes per second: one channel of two-byte samples.
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataLength);
        for (int i = 0; i < frames; i++)
            writer.Write((short)(Math.Sin(i * 0.1) * 8000));
        writer.Flush();
        return stream.ToArray();
    }
}
