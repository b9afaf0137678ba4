using System.Buffers.Binary;
using LanternKit.Cipher;

namespace LanternKit.Host.Net;

/// <summary>
/// Cuts the received byte stream of one connection into incoming frames (4-byte big-endian length N, then N rounded
/// up to 8 bytes of ciphertext), decrypts them and unpacks the response header. A partial frame waits in one
/// accumulation buffer that is compacted after every read. Used by the receive loop only, one thread at a time.
/// </summary>
internal sealed class FrameCutter(TEA crypto, int maxLength)
{
    // A frame is looked at only when more bytes than this follow the read position.
    private const int MinimumParsed = 6;

    private MemoryStream? _memStream;
    private BinaryReader? _reader;

    public MemoryStream CurMemoryStream => _memStream ??= new MemoryStream();

    public BinaryReader CurReader => _reader ??= new BinaryReader(CurMemoryStream);

    /// <summary>Appends received bytes and hands every whole packet to <paramref name="enqueue"/>, in order.</summary>
    /// <exception cref="InvalidDataException">A negative or too long length, or a packet shorter than its header.</exception>
    public void Append(ReadOnlySpan<byte> received, Action<NetMsg> enqueue)
    {
        var stream = CurMemoryStream;
        stream.Seek(0, SeekOrigin.End);
        stream.Write(received);
        stream.Position = 0;
        while (stream.Length - stream.Position > MinimumParsed)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(stream.GetBuffer().AsSpan((int)stream.Position, 4));
            stream.Position += 4;
            if (length < 0)
            {
                throw new InvalidDataException($"frame length {length} is negative");
            }
            if (length > maxLength)
            {
                throw new InvalidDataException($"frame length {length} is over the limit of {maxLength} bytes");
            }
            var need = TeaBlock.PaddedLength(length);
            if (stream.Length - stream.Position < need)
            {
                stream.Position -= 4;
                break;
            }
            // One array per packet: decrypted in place, and the body's buffer reads its first N bytes without a copy.
            var data = new byte[need];
            stream.ReadExactly(data);
            crypto.Decode(data, need);
            enqueue(Unpack(new ByteBuffer(data, length)));
        }
        Compact(stream);
    }

    private static NetMsg Unpack(ByteBuffer packet)
    {
        try
        {
            packet.ReadIntToByte();
            packet.ReadIntToByte();
            var id = packet.ReadIntToByte();
            if (id == SocketClient.HeartBeatResponseMsgId)
            {
                return new NetMsg(id, 0, 0, packet);
            }
            var sid = packet.ReadIntToByte();
            return new NetMsg(id, sid, packet.ReadIntToByte(), packet);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"a packet of {packet.stream?.Length} bytes is shorter than its header");
        }
    }

    // Keeps only the bytes after the position, at the start of the buffer.
    private static void Compact(MemoryStream stream)
    {
        var rest = (int)(stream.Length - stream.Position);
        if (rest > 0 && stream.Position > 0)
        {
            var bytes = stream.GetBuffer();
            Buffer.BlockCopy(bytes, (int)stream.Position, bytes, 0, rest);
        }
        stream.SetLength(rest);
        stream.Position = rest;
    }
}
