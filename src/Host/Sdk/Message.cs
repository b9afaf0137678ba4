namespace LanternKit.Host.Sdk;

/// <summary>One answer of the channel SDK waiting for the main thread: its kind and its text.</summary>
public sealed class Message(int msgId, string data)
{
    public int msgId = msgId;
    public string data = data;
}
