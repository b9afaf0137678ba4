/*
 * Fills a byte array from one seeded Random, so the same length and seed give the same bytes.
 * Create cuts the array into stretches and passes each as a span to FillText or FillRecords, which
 * draw from the same generator. The order of draws is therefore part of the result: adding or
 * removing one changes the content after it.
 */
using System.Text;

namespace LanternKit.Bench.Assets;

/// <summary>Deterministic bundle-like content: script text interleaved with structured binary records.</summary>
internal static class BundleContent
{
    static readonly string[] Words =
    [
        "local", "function", "end", "return", "self", "if", "then", "else", "for", "in", "pairs", "nil", "true",
        "panel", "story", "board", "video", "dialogue", "text", "button", "OnClick", "Show", "Hide", "=", "(", ")",
    ];

    public static byte[] Create(int length, int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[length];
        int at = 0;
        // A stretch is 2,000 to 11,999 bytes, capped by what is left: with 5,000 bytes to go and a
        // draw of 9,000 it is 5,000, and the loop ends exactly at length.
        while (at < length)
        {
            // Alternate stretches of script-like text and of table-like records, as a bundle's nodes do.
            int stretch = Math.Min(length - at, random.Next(2_000, 12_000));
            if (random.Next(2) == 0)
                FillText(bytes.AsSpan(at, stretch), random);
            else
                FillRecords(bytes.AsSpan(at, stretch), random);
            at += stretch;
        }
        return bytes;
    }

    static void FillText(Span<byte> span, Random random)
    {
        var text = new StringBuilder(span.Length + 32);
        while (text.Length < span.Length)
        {
            text.Append(Words[random.Next(Words.Length)]).Append(random.Next(8) == 0 ? "\n    " : " ");
            if (random.Next(10) == 0)
                text.Append(random.Next(100_000));
        }
        // The last word or number can run past the span, so the text is cut to its length; ASCII
        // gives one byte per character and fills it exactly.
        Encoding.ASCII.GetBytes(text.ToString(0, span.Length), span);
    }

    static void FillRecords(Span<byte> span, Random random)
    {
        // Only whole 16-byte records are written. A 2,010-byte stretch gets 125 of them, and its
        // last 10 bytes keep the new array's zeros.
        for (int i = 0; i + 16 <= span.Length; i += 16)
        {
            BitConverter.TryWriteBytes(span[i..], i / 16);
            BitConverter.TryWriteBytes(span[(i + 4)..], (float)Math.Sin(i * 0.001));
            BitConverter.TryWriteBytes(span[(i + 8)..], random.Next(256));
            BitConverter.TryWriteBytes(span[(i + 12)..], 1.0f);
        }
    }
}
