namespace LanternKit.Engine.Media.Video;

/// <summary>One decoded picture as tight RGBA rows, lent to a consumer for the length of one call.</summary>
public readonly ref struct VideoFrame
{
    /// <summary>Wraps <paramref name="pixels"/> (width × height × 4 bytes, top row first).</summary>
    public VideoFrame(ReadOnlySpan<byte> pixels, int width, int height, long index, double time)
        : this(pixels, width, height, index, time, null)
    {
    }

    internal VideoFrame(ReadOnlySpan<byte> pixels, int width, int height, long index, double time, VideoFrameBuffer? buffer)
    {
        Buffer = buffer;
        Pixels = pixels;
        Width = width;
        Height = height;
        Index = index;
        Time = time;
    }

    /// <summary>RGBA bytes, <see cref="Stride"/> per row; valid only during the call that receives the frame.</summary>
    public ReadOnlySpan<byte> Pixels { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Bytes per row.</summary>
    public int Stride => Width * 4;

    /// <summary>Index of the frame in the clip, from 0.</summary>
    public long Index { get; }

    /// <summary>The decode worker's buffer behind <see cref="Pixels"/>, which a consumer may keep instead of copying; null when the frame cannot be kept.</summary>
    internal VideoFrameBuffer? Buffer { get; }

    /// <summary>Presentation time in seconds from the clip's start.</summary>
    public double Time { get; }
}
