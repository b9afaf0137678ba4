using System.Buffers.Binary;
using System.Text;
using LanternKit.Lua.Binding;

namespace LanternKit.Host.Net;

/// <summary>
/// The message body codec of the scripts: a write buffer (made empty) or a read buffer (made over received bytes),
/// with the wire encodings of every header and body field. Writing to a read buffer, reading from a write buffer and
/// reading past the end fail with an error; <see cref="ReadString"/> and <see cref="ReadBytes"/> return what is left.
/// </summary>
public sealed class ByteBuffer : IDisposable
{
    [LuaHide] public MemoryStream? stream;
    [LuaHide] public BinaryWriter? writer;
    [LuaHide] public BinaryReader? reader;

    // Most request bodies are a few numbers and a short text: an empty memory stream would grow to 256 bytes at the
    // first write, four times what a request usually needs.
    private const int WriteCapacity = 64;

    /// <summary>A write buffer.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream(WriteCapacity);
        writer = new BinaryWriter(stream);
    }

    /// <summary>A read buffer over <paramref name="data"/>; a null array makes a write buffer.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream(WriteCapacity);
            writer = new BinaryWriter(stream);
            return;
        }
        stream = new MemoryStream(data, writable: false);
        reader = new BinaryReader(stream);
    }

    /// <summary>A read buffer over the first <paramref name="count"/> bytes of <paramref name="data"/>, without a copy.</summary>
    internal ByteBuffer(byte[] data, int count)
    {
        stream = new MemoryStream(data, 0, count, writable: false);
        reader = new BinaryReader(stream);
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteIntToByte(int content) => WriteBigEndian(content);

    public void WriteInt(int v) => Writer.Write(v);

    public void WriteShort(ushort v) => Writer.Write(v);

    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v) => WriteBigEndian(BitConverter.SingleToInt32Bits(v));

    public void WriteDouble(double v)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(bytes, v);
        Writer.Write(bytes);
    }

    /// <summary>The UTF-8 byte count in 2 little-endian bytes, then the bytes; a text over 65,535 bytes is refused, its count would not fit.</summary>
    public void WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"WriteString: the text is {bytes.Length} UTF-8 bytes; a string field holds at most 65535.");
        }
        Writer.Write((ushort)bytes.Length);
        Writer.Write(bytes);
    }

    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writer.Write(v.Length);
        Writer.Write(v);
    }

    /// <summary>Appends a Lua byte string's raw bytes, without a count.</summary>
    public void WriteBuffer(byte[] strBuffer) => Writer.Write(strBuffer);

    public byte ReadByte() => Reader.ReadByte();

    public int ReadIntToByte()
    {
        Span<byte> bytes = stackalloc byte[4];
        Reader.BaseStream.ReadExactly(bytes);
        return BinaryPrimitives.ReadInt32BigEndian(bytes);
    }

    public int ReadInt() => Reader.ReadInt32();

    public ushort ReadShort() => Reader.ReadUInt16();

    public long ReadLong() => Reader.ReadInt64();

    public float ReadFloat() => BitConverter.Int32BitsToSingle(ReadIntToByte());

    public double ReadDouble()
    {
        Span<byte> bytes = stackalloc byte[8];
        Reader.BaseStream.ReadExactly(bytes);
        return BinaryPrimitives.ReadDoubleBigEndian(bytes);
    }

    public string ReadString() => Encoding.UTF8.GetString(ReadAtMost(Reader.ReadUInt16()));

    /// <summary>The counted bytes, or what is left when fewer remain: the count comes from the server and is never allocated as it says.</summary>
    public byte[] ReadBytes()
    {
        var count = Reader.ReadInt32();
        if (count < 0)
        {
            throw new InvalidDataException($"ReadBytes: the byte count is negative ({count}).");
        }
        return ReadAtMost(count);
    }

    /// <summary>As <see cref="ReadBytes"/>, for Lua as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Every byte from the read position to the end.</summary>
    public byte[] DataByte()
    {
        var s = Stream;
        var rest = new byte[s.Length - s.Position];
        s.ReadExactly(rest);
        return rest;
    }

    /// <summary>A copy of the whole content, after flushing the writer.</summary>
    public byte[] ToBytes()
    {
        writer?.Flush();
        return Stream.ToArray();
    }

    public void Flush() => writer?.Flush();

    /// <summary>The whole content after flushing the writer, without the copy <see cref="ToBytes"/> makes.</summary>
    internal ReadOnlySpan<byte> Content
    {
        get
        {
            writer?.Flush();
            var s = Stream;
            return s.TryGetBuffer(out var bytes) ? bytes.AsSpan() : s.ToArray();
        }
    }

    /// <summary>Closes the buffer, as <see cref="Close"/> does.</summary>
    public void Dispose() => Close();

    public void Close()
    {
        writer?.Dispose();
        reader?.Dispose();
        stream?.Dispose();
        writer = null;
        reader = null;
        stream = null;
    }

    private byte[] ReadAtMost(int count)
    {
        var s = Stream;
        return Reader.ReadBytes((int)Math.Min(count, s.Length - s.Position));
    }

    private MemoryStream Stream => stream ?? throw new ObjectDisposedException(nameof(ByteBuffer), "the buffer is closed");

    private BinaryWriter Writer => writer ?? throw new InvalidOperationException(
        stream is null ? "ByteBuffer: the buffer is closed" : "ByteBuffer: this is a read buffer; writes need a buffer made with no argument");

    private BinaryReader Reader => reader ?? throw new InvalidOperationException(
        stream is null ? "ByteBuffer: the buffer is closed" : "ByteBuffer: this is a write buffer; reads need a buffer made from bytes");

    private void WriteBigEndian(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        Writer.Write(bytes);
    }
}
