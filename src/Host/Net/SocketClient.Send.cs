using GameLogic;
using LanternKit.Engine.Core;

// Requests and heartbeats: a plaintext packet of big-endian header words and the caller's body, framed and encrypted
// whole by the cipher and written asynchronously in send order.
public sealed partial class SocketClient
{
    /// <summary>Sends a request with the next serial; while disconnected it is dropped and the body is left as it is.</summary>
    public void SendMessage(int msgId, ByteBuffer? msg)
    {
        m_serialId++;
        SendWithSerial(msgId, msg, m_serialId);
    }

    /// <summary>Sends user id, token and 1000, without a serial or a body.</summary>
    public void SendHeartBeat()
    {
        var packet = new ByteBuffer();
        packet.WriteIntToByte(AppConst.UserId);
        packet.WriteIntToByte(AppConst.Token);
        packet.WriteIntToByte(HeartBeatRequestMsgId);
        WriteFrame(packet.ToBytes());
        packet.Close();
    }

    /// <summary>Sends a request with the given serial; the body buffer is consumed (closed).</summary>
    internal void SendWithSerial(int msgId, ByteBuffer? msg, int sn)
    {
        if (!IsConnected())
        {
            return;
        }
        var packet = new ByteBuffer();
        packet.WriteIntToByte(AppConst.UserId);
        packet.WriteIntToByte(AppConst.Token);
        packet.WriteIntToByte(msgId);
        packet.WriteIntToByte(sn);
        if (msg is not null)
        {
            packet.WriteBuffer(msg.ToBytes());
            msg.Close();
        }
        WriteFrame(packet.ToBytes());
        packet.Close();
    }

    private void WriteFrame(byte[] packet)
    {
        // The outgoing length has 16 bits: a longer packet would reach the server with a wrong length and derail the stream.
        if (packet.Length > ushort.MaxValue)
        {
            EngineLog.Error($"[Socket] a packet of {packet.Length} bytes does not fit in a frame (at most 65535); it is not sent");
            return;
        }
        byte[] frame;
        try
        {
            frame = crypto.Encode(packet);
        }
        catch (InvalidOperationException ex)
        {
            EngineLog.Error("[Socket] " + ex.Message);
            return;
        }
        var stream = outStream;
        if (!IsConnected() || stream is null)
        {
            EngineLog.Info("client.connected----->>false");
            return;
        }
        try
        {
            stream.BeginWrite(frame, 0, frame.Length, OnWrite, stream);
        }
        catch (Exception ex)
        {
            EngineLog.Error("OnWrite--->>>" + ex.Message);
        }
    }

    private static void OnWrite(IAsyncResult write)
    {
        try
        {
            ((System.Net.Sockets.NetworkStream)write.AsyncState!).EndWrite(write);
        }
        catch (Exception ex)
        {
            EngineLog.Error("OnWrite--->>>" + ex.Message);
        }
    }
}
