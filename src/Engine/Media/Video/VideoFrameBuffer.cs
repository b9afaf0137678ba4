namespace LanternKit.Engine.Media.Video;

/// <summary>
/// One of a decode worker's frame buffers, lent to a consumer that keeps a frame's pixels instead of copying them;
/// the holder gives it back with <see cref="Return"/> once it no longer needs the pixels.
/// </summary>
internal sealed class VideoFrameBuffer(VideoDecodeWorker owner, int slot, byte[] data)
{
    /// <summary>The RGBA bytes: at least width × height × 4, top row first.</summary>
    public byte[] Data { get; } = data;

    internal int Slot { get; } = slot;

    /// <summary>True while a consumer holds the buffer; the worker does not decode into it.</summary>
    internal bool Taken { get; set; }

    /// <summary>Keeps the buffer past the present call; the worker decodes into its other buffers meanwhile.</summary>
    public void Take() => Taken = true;

    /// <summary>Gives the buffer back to the worker's ring (or to the pool when the worker has ended).</summary>
    public void Return() => owner.ReturnBuffer(this);
}
