namespace LanternKit.Host.Net;

/// <summary>A received packet waiting for the main thread: its message id, the serial it answers, the result code and the body.</summary>
public sealed class NetMsg(int msgId, int sid, int result, ByteBuffer msg)
{
    public int msgId = msgId;
    public int sid = sid;
    public int result = result;

    /// <summary>A read buffer positioned at the body.</summary>
    public ByteBuffer msg = msg;
}
