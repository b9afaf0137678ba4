/*
 * Makes byte arrays of an exact length for tests, as word-based text, 16-byte records or plain
 * noise. Each call seeds its own generator, so the same length and seed repeat the same bytes and
 * calls do not affect each other.
 */
using System.Text;

namespace LanternKit.Tests.Support;

/// <summary>Deterministic content that compresses like game data: script-like text and structured binary.</summary>
public static class SampleContent
{
    static readonly string[] Words =
    [
        "local", "function", "end", "return", "self", "if", "then", "else", "for", "in", "pairs", "nil", "true", "false",
        "panel", "story", "board", "video", "dialogue", "text", "button", "OnClick", "Show", "Hide", "transform", "=", "(", ")", "..",
    ];

    public static byte[] Text(int length, int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder(length + 16);
        // The last word may overshoot the length. All the text is ASCII, one byte per character,
        // so the cut below lands exactly on it.
        while (text.Length < length)
        {
            text.Append(Words[random.Next(Words.Length)]);
            text.Append(random.Next(8) == 0 ? "\n    " : " ");
            if (random.Next(12) == 0)
                text.Append(random.Next(100000));
        }
        return Encoding.UTF8.GetBytes(text.ToString())[..length];
    }

    /// <summary>Records of small integers and floats with some noise, like mesh or table data.</summary>
    public static byte[] Binary(int length, int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[length];
        // Only whole records are written: a length of 40 gives two records and leaves the last 8
        // bytes zero.
        for (int i = 0; i + 16 <= length; i += 16)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i), i / 16);
            BitConverter.TryWriteBytes(bytes.AsSpan(i + 4), (float)Math.Sin(i * 0.001));
            BitConverter.TryWriteBytes(bytes.AsSpan(i + 8), random.Next(256));
            BitConverter.TryWriteBytes(bytes.AsSpan(i + 12), 1.0f);
        }
        return bytes;
    }

    /// <summary>
    /// Noise without repeats to exploit, the opposite case to the compressible content above.
    /// </summary>
    public static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
