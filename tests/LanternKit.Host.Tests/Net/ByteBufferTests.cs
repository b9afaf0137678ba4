using LanternKit.Host.Net;

namespace LanternKit.Host.Tests.Net;

[Collection(nameof(ByteBufferTests))]
public class ByteBufferTests
{
    /// <summary>
    /// Each row holds a label, a write, the matching read, the expected value and the expected hex.
    /// Values are compared as objects, so their types must match too, as in (ushort)0xFFFE. For
    /// "é!" the text takes three UTF-8 bytes, so a little-endian 16-bit count of 3 comes first:
    /// 0300, then C3A921. Byte arrays carry a 32-bit count instead.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, Func<ByteBuffer, object>, object, string> Encodings => new()
    {
        { "byte", b => b.WriteByte(0xAB), b => b.ReadByte(), (byte)0xAB, "AB" },
        { "int big-endian", b => b.WriteIntToByte(0x01020304), b => b.ReadIntToByte(), 0x01020304, "01020304" },
        { "negative int big-endian", b => b.WriteIntToByte(-2), b => b.ReadIntToByte(), -2, "FFFFFFFE" },
        { "int little-endian", b => b.WriteInt(0x01020304), b => b.ReadInt(), 0x01020304, "04030201" },
        { "short", b => b.WriteShort(0xFFFE), b => b.ReadShort(), (ushort)0xFFFE, "FEFF" },
        { "long", b => b.WriteLong(0x0102030405060708), b => b.ReadLong(), 0x0102030405060708L, "0807060504030201" },
        { "float big-endian", b => b.WriteFloat(1.5f), b => b.ReadFloat(), 1.5f, "3FC00000" },
        { "double big-endian", b => b.WriteDouble(-2.25), b => b.ReadDouble(), -2.25, "C002000000000000" },
        { "string", b => b.WriteString("é!"), b => b.ReadString(), "é!", "0300C3A921" },
        { "empty string", b => b.WriteString(""), b => b.ReadString(), "", "0000" },
        { "bytes", b => b.WriteBytes([9, 8]), b => Convert.ToHexString(b.ReadBytes()), "0908", "020000000908" },
        { "buffer", b => b.WriteBytes([7]), b => Convert.ToHexString(b.ReadBuffer()), "07", "0100000007" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Each_field_has_its_wire_encoding_and_reads_back(string field, Action<ByteBuffer> write, Func<ByteBuffer, object> read, object value, string hex)
    {
        var writer = new ByteBuffer();
        write(writer);
        var bytes = writer.ToBytes();
        // Assert.True is used for its message, which names the row and shows the bytes really
        // written.
        Assert.True(hex == Convert.ToHexString(bytes), $"{field}: {Convert.ToHexString(bytes)}");

        var reader = new ByteBuffer(bytes);
        Assert.Equal(value, read(reader));
        // Nothing may be left over: the read has to consume exactly what the write produced.
        Assert.Empty(reader.DataByte());
    }

    [Fact]
    public void Raw_buffers_have_no_count_and_data_byte_returns_the_rest_from_the_read_position()
    {
        var writer = new ByteBuffer();
        writer.WriteIntToByte(7);
        writer.WriteBuffer([1, 2, 3]);
        var reader = new ByteBuffer(writer.ToBytes());

        Assert.Equal(7, reader.ReadIntToByte());
        Assert.Equal(new byte[] { 1, 2, 3 }, reader.DataByte());
        // ToBytes ignores the read position and returns the whole buffer even after everything was
        // read.
        Assert.Equal(new byte[] { 0, 0, 0, 7, 1, 2, 3 }, reader.ToBytes());
    }

    /// <summary>
    /// The count 0500 asks for five bytes but only "ABC" follows. FFFF asks for 65535 with nothing
    /// behind it, so the result is an empty string.
    /// </summary>
    [Theory]
    [InlineData("0500414243", "ABC")]
    [InlineData("FFFF", "")]
    public void A_string_longer_than_what_is_left_returns_what_is_left(string hex, string expected)
    {
        Assert.Equal(expected, new ByteBuffer(Convert.FromHexString(hex)).ReadString());
    }

    [Fact]
    public void Bytes_longer_than_what_is_left_return_what_is_left_and_a_negative_count_is_an_error()
    {
        // The count is 0x10, or 16, with only two bytes after it. In the next line FFFFFFFF reads
        // as -1, which is refused.
        Assert.Equal(new byte[] { 1, 2 }, new ByteBuffer(Convert.FromHexString("100000000102")).ReadBytes());
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(Convert.FromHexString("FFFFFFFF01")).ReadBytes());
    }

    [Theory]
    [InlineData("FFFFFF7F010203")]
    [InlineData("00000010")]
    public void A_byte_count_from_the_wire_is_never_allocated_beyond_what_is_left(string hex)
    {
        var buffer = new ByteBuffer(Convert.FromHexString(hex));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bytes = buffer.ReadBytes();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Convert.FromHexString(hex)[4..], bytes);
        Assert.True(allocated < 4096, $"ReadBytes allocated {allocated} bytes for {bytes.Length} left");
    }

    /// <summary>
    /// The delegate receives a fresh write buffer, and rows about reading ignore it and make their
    /// own. The string of 65536 characters is one more than a 16-bit count can hold.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>> Failures => new()
    {
        { "int past the end", b => new ByteBuffer([1, 2, 3]).ReadIntToByte() },
        { "little-endian int past the end", b => new ByteBuffer([1, 2, 3]).ReadInt() },
        { "double past the end", b => new ByteBuffer(new byte[7]).ReadDouble() },
        { "byte of an empty buffer", b => new ByteBuffer([]).ReadByte() },
        { "string count past the end", b => new ByteBuffer([1]).ReadString() },
        { "write to a read buffer", b => new ByteBuffer([1]).WriteInt(1) },
        { "read from a write buffer", b => b.ReadByte() },
        { "null bytes", b => b.WriteBytes(null!) },
        { "a string whose count does not fit in 16 bits", b => b.WriteString(new string('x', 65536)) },
        { "use after close", b => { b.Close(); b.WriteInt(1); } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Misuse_and_reads_past_the_end_fail_with_an_error(string what, Action<ByteBuffer> misuse)
    {
        // Any exception type is accepted here; the row only promises that the misuse does not pass
        // silently.
        var error = Record.Exception(() => misuse(new ByteBuffer()));
        Assert.True(error is not null, what);
    }

    [Fact]
    public void A_buffer_made_from_null_is_a_write_buffer()
    {
        // Null selects writing, whereas an empty array, as in the failure rows, gives a read
        // buffer with nothing in it.
        var buffer = new ByteBuffer(null);
        buffer.WriteShort(1);
        Assert.Equal(new byte[] { 1, 0 }, buffer.ToBytes());
    }
}
