using System.Buffers.Binary;
using System.Text;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

// The archive's stream-level encodings: big-endian integers, zero-terminated strings, padding and the blocks info.
public static partial class UnityFsUncompress
{
    static readonly Encoding Utf8 = new UTF8Encoding(false);

    /// <summary>One data block as listed in the blocks info.</summary>
    internal readonly record struct Block(uint UncompressedSize, uint CompressedSize, ushort Flags);

    /// <summary>A parsed blocks info; the node table is kept as its raw bytes so the copy carries it exactly as read.</summary>
    internal sealed record BlocksInfo(byte[] Hash, Block[] Blocks, byte[] NodeTable, uint NodeCount);

    /// <summary>Parses an uncompressed blocks info; null (logged) for absurd counts, end-of-stream errors for truncation.</summary>
    internal static BlocksInfo? ParseBlocksInfo(byte[] info)
    {
        using var stream = new MemoryStream(info, writable: false);
        byte[] hash = ReadExact(stream, HashLength);
        uint blockCount = ReadUInt32BE(stream);
        if (blockCount > MaxEntryCount)
        {
            EngineLog.Error("[FavorVideo] blockCount 异常: " + blockCount);
            return null;
        }
        var blocks = new Block[blockCount];
        for (int i = 0; i < blocks.Length; i++)
            blocks[i] = new Block(ReadUInt32BE(stream), ReadUInt32BE(stream), ReadUInt16BE(stream));

        long nodeTableStart = stream.Position;
        uint nodeCount = ReadUInt32BE(stream);
        if (nodeCount > MaxEntryCount)
        {
            EngineLog.Error("[FavorVideo] nodeCount 异常: " + nodeCount);
            return null;
        }
        for (uint i = 0; i < nodeCount; i++)
        {
            ReadInt64BE(stream);
            ReadInt64BE(stream);
            ReadUInt32BE(stream);
            ReadCString(stream);
        }
        byte[] nodeTable = info[(int)(nodeTableStart + 4)..(int)stream.Position];
        return new BlocksInfo(hash, blocks, nodeTable, nodeCount);
    }

    /// <summary>The blocks info of the copy: every block stored as its uncompressed size, nodes unchanged.</summary>
    internal static byte[] BuildUncompressedBlocksInfo(BlocksInfo info)
    {
        using var stream = new MemoryStream();
        stream.Write(info.Hash);
        WriteUInt32BE(stream, (uint)info.Blocks.Length);
        foreach (var block in info.Blocks)
        {
            WriteUInt32BE(stream, block.UncompressedSize);
            WriteUInt32BE(stream, block.UncompressedSize);
            WriteUInt16BE(stream, (ushort)(block.Flags & OutputBlockFlagsMask));
        }
        WriteUInt32BE(stream, info.NodeCount);
        stream.Write(info.NodeTable);
        return stream.ToArray();
    }

    internal static ushort ReadUInt16BE(Stream stream)
    {
        Span<byte> bytes = stackalloc byte[2];
        ReadValue(stream, bytes);
        return BinaryPrimitives.ReadUInt16BigEndian(bytes);
    }

    internal static uint ReadUInt32BE(Stream stream)
    {
        Span<byte> bytes = stackalloc byte[4];
        ReadValue(stream, bytes);
        return BinaryPrimitives.ReadUInt32BigEndian(bytes);
    }

    internal static long ReadInt64BE(Stream stream)
    {
        Span<byte> bytes = stackalloc byte[8];
        ReadValue(stream, bytes);
        return BinaryPrimitives.ReadInt64BigEndian(bytes);
    }

    internal static void WriteUInt16BE(Stream stream, ushort value)
    {
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, value);
        stream.Write(bytes);
    }

    internal static void WriteUInt32BE(Stream stream, uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        stream.Write(bytes);
    }

    internal static void WriteInt64BE(Stream stream, long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(bytes, value);
        stream.Write(bytes);
    }

    static void ReadValue(Stream stream, Span<byte> bytes)
    {
        if (stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length)
            throw new EndOfStreamException("UnityFS 整数截断");
    }

    /// <summary>Reads a zero-terminated UTF-8 string.</summary>
    internal static string ReadCString(Stream stream)
    {
        var bytes = new List<byte>();
        while (true)
        {
            int next = stream.ReadByte();
            if (next < 0)
                throw new EndOfStreamException("UnityFS CString 截断");
            if (next == 0)
                return Utf8.GetString([.. bytes]);
            bytes.Add((byte)next);
        }
    }

    internal static void WriteCString(Stream stream, string value)
    {
        stream.Write(Utf8.GetBytes(value));
        stream.WriteByte(0);
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes into a new array.</summary>
    internal static byte[] ReadExact(Stream stream, long count)
    {
        byte[] bytes = new byte[CheckReadable(stream, count)];
        ReadExact(stream, bytes);
        return bytes;
    }

    static void ReadExact(Stream stream, Span<byte> destination)
    {
        if (stream.ReadAtLeast(destination, destination.Length, throwOnEndOfStream: false) < destination.Length)
            throw new EndOfStreamException("UnityFS 读文件截断 count=" + destination.Length);
    }

    // A count past the end of the stream is the same truncation the read would meet, found before
    // a buffer of that size is made.
    static int CheckReadable(Stream stream, long count)
    {
        if (count > stream.Length - stream.Position || count > Array.MaxLength)
            throw new EndOfStreamException("UnityFS 读文件截断 count=" + count);
        return (int)count;
    }

    /// <summary>Moves the read position forward to the next multiple of <paramref name="alignment"/>.</summary>
    internal static void Align(Stream stream, int alignment)
    {
        long remainder = stream.Position % alignment;
        if (remainder != 0)
            stream.Position += alignment - remainder;
    }

    /// <summary>Writes zero bytes up to the next multiple of <paramref name="alignment"/>.</summary>
    internal static void WriteAlign(Stream stream, int alignment)
    {
        long padding = (alignment - stream.Position % alignment) % alignment;
        for (long i = 0; i < padding; i++)
            stream.WriteByte(0);
    }
}
