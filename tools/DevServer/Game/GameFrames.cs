using System.Buffers.Binary;
using LanternKit.Cipher;

namespace LanternKit.DevServer.Game;

/// <summary>
/// The server's side of the frame format: it reads frames with a 2-byte big-endian plaintext length and writes frames
/// with a 4-byte one, each followed by the zero-padded TEA ciphertext of the packet.
/// </summary>
public sealed class GameFrames(int[] key)
{
    /// <summary>A reply or push: two leading words, the id, then (except for heartbeat replies) serial and result, then the body.</summary>
    public byte[] Reply(int word0, int msgId, int sid, int result, ReadOnlySpan<byte> body)
    {
        var header = msgId == GameMessageIds.HeartBeatReply ? 12 : 20;
        var plain = new byte[header + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(plain, word0);
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(8), msgId);
        if (header == 20)
        {
            BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(12), sid);
            BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(16), result);
        }
        body.CopyTo(plain.AsSpan(header));
        return Frame(plain);
    }

    /// <summary>A frame of any plaintext: 4-byte length, then the padded ciphertext.</summary>
    public byte[] Frame(ReadOnlySpan<byte> plain)
    {
        var frame = new byte[4 + TeaBlock.PaddedLength(plain.Length)];
        BinaryPrimitives.WriteInt32BigEndian(frame, plain.Length);
        plain.CopyTo(frame.AsSpan(4));
        TeaBlock.EncryptBlocks(frame.AsSpan(4), key);
        return frame;
    }

    /// <summary>Reads one request frame; null when the peer closed the stream at a frame boundary.</summary>
    public async Task<ClientRequest?> ReadRequestAsync(Stream stream, CancellationToken cancel)
    {
        var prefix = new byte[2];
        var got = await stream.ReadAtLeastAsync(prefix, 2, throwOnEndOfStream: false, cancel);
        if (got < 2)
        {
            return null;
        }
        var length = BinaryPrimitives.ReadUInt16BigEndian(prefix);
        var data = new byte[TeaBlock.PaddedLength(length)];
        await stream.ReadExactlyAsync(data, cancel);
        TeaBlock.DecryptBlocks(data, key);
        return ClientRequest.Parse(data.AsSpan(0, length));
    }
}

/// <summary>A request as the client sent it: user id, token, message id, serial (none for heartbeats) and body.</summary>
public sealed record ClientRequest(int UserId, int Token, int MsgId, int Serial, byte[] Body)
{
    public static ClientRequest Parse(ReadOnlySpan<byte> plain)
    {
        if (plain.Length < 12)
        {
            throw new InvalidDataException($"a request of {plain.Length} bytes is shorter than its header");
        }
        var msgId = BinaryPrimitives.ReadInt32BigEndian(plain[8..]);
        if (msgId == GameMessageIds.HeartBeat)
        {
            return new ClientRequest(BinaryPrimitives.ReadInt32BigEndian(plain), BinaryPrimitives.ReadInt32BigEndian(plain[4..]), msgId, 0, plain[12..].ToArray());
        }
        if (plain.Length < 16)
        {
            throw new InvalidDataException($"a request of {plain.Length} bytes has no serial");
        }
        return new ClientRequest(BinaryPrimitives.ReadInt32BigEndian(plain), BinaryPrimitives.ReadInt32BigEndian(plain[4..]), msgId,
            BinaryPrimitives.ReadInt32BigEndian(plain[12..]), plain[16..].ToArray());
    }
}
