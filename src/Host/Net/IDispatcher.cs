namespace LanternKit.Host.Net;

/// <summary>Something that handles the body of a received message; true when it was handled.</summary>
public abstract class IDispatcher
{
    public abstract bool Process(ByteBuffer? data);
}
