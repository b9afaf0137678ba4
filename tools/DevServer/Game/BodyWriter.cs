using System.Text;

namespace LanternKit.DevServer.Game;

/// <summary>Builds message bodies in the scripts' encodings: little-endian ints, strings with a 2-byte little-endian UTF-8 count.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A writer over a memory stream holds nothing to release.")]
public sealed class BodyWriter
{
    private readonly MemoryStream stream = new();
    private readonly BinaryWriter writer;

    public BodyWriter() => writer = new BinaryWriter(stream);

    public BodyWriter Int(int value)
    {
        writer.Write(value);
        return this;
    }

    public BodyWriter Long(long value)
    {
        writer.Write(value);
        return this;
    }

    public BodyWriter String(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        writer.Write(checked((ushort)bytes.Length));
        writer.Write(bytes);
        return this;
    }

    public byte[] ToArray()
    {
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads a body string written the same way; what is left when the count is longer.</summary>
    public static string ReadString(byte[] body, ref int at)
    {
        if (body.Length - at < 2)
        {
            return "";
        }
        var count = Math.Min(body[at] | body[at + 1] << 8, body.Length - at - 2);
        var text = Encoding.UTF8.GetString(body, at + 2, count);
        at += 2 + count;
        return text;
    }
}
