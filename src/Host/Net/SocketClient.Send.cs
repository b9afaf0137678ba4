using System.Buffers;
using System.Buffers.Binary;
using LanternKit.Cipher;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;

namespace LanternKit.Host.Net;

// Requests and heartbeats: a plaintext packet of big-endian header words and the caller's body, framed and encrypted
// whole by the cipher in a pooled array and handed to the connection's one writer, which sends them in order.
public sealed partial class SocketClient
{
    /// <summary>Sends a request with the next serial; while disconnected it is dropped and the body is left as it is.</summary>
    public void SendMessage(int msgId, ByteBuffer? msg)
    {
        m_serialId++;
        SendWithSerial(msgId, msg, m_serialId);
    }

    /// <summary>Sends user id, token and 1000, without a serial or a body.</summary>
    public void SendHeartBeat() => WriteFrame(HeartBeatRequestMsgId, serial: null, ReadOnlySpan<byte>.Empty);

    /// <summary>Sends a request with the given serial; the body buffer is consumed (closed).</summary>
    internal void SendWithSerial(int msgId, ByteBuffer? msg, int sn)
    {
        if (!IsConnected())
        {
            return;
        }
        if (msg is null)
        {
            WriteFrame(msgId, sn, ReadOnlySpan<byte>.Empty);
            return;
        }
        WriteFrame(msgId, sn, msg.Content);
        msg.Close();
    }

    // Header words and body go straight into the one array of the frame, which is encrypted in place.
    private void WriteFrame(int msgId, int? serial, ReadOnlySpan<byte> body)
    {
        var headerLength = serial is null ? 12 : 16;
        var length = headerLength + body.Length;
        // The outgoing length has 16 bits: a longer packet would reach the server with a wrong length and derail the stream.
        if (length > ushort.MaxValue)
        {
            EngineLog.Error($"[Socket] a packet of {length} bytes does not fit in a frame (at most 65535); it is not sent");
            return;
        }
        var key = TEA.KEY;
        if (key is null)
        {
            EngineLog.Error("[Socket] " + NetworkSettings.MissingKeyText);
            return;
        }
        var writer = connection?.Writer;
        if (!IsConnected() || writer is null)
        {
            EngineLog.Info("client.connected----->>false");
            return;
        }
        // A pooled array: the writer copies what the socket cannot take at once, so it is free again after Write.
        var frameLength = 2 + TeaBlock.PaddedLength(length);
        var rented = ArrayPool<byte>.Shared.Rent(frameLength);
        try
        {
            var frame = rented.AsSpan(0, frameLength);
            var packet = frame[2..];
            BinaryPrimitives.WriteInt32BigEndian(packet, AppConst.UserId);
            BinaryPrimitives.WriteInt32BigEndian(packet[4..], AppConst.Token);
            BinaryPrimitives.WriteInt32BigEndian(packet[8..], msgId);
            if (serial is { } sn)
            {
                BinaryPrimitives.WriteInt32BigEndian(packet[12..], sn);
            }
            body.CopyTo(packet[headerLength..]);
            // The padding is zeros, whatever an earlier frame left in the array.
            packet[length..].Clear();
            TeaBlock.EncryptBlocks(packet, key);
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)length);
            writer.Write(frame);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
