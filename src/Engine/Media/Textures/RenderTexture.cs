using LanternKit.Engine.Media.Video;

namespace LanternKit.Engine.Media.Textures;

/// <summary>A texture that a producer fills at run time: a video player presents its frames into it, a raw image shows it.</summary>
public sealed class RenderTexture(int width, int height, string name = "") : Texture(width, height, name), IVideoFrameConsumer
{
    // The decoder's buffer shown now: a frame of the texture's own size is kept, not copied, and uploaded from there.
    private VideoFrameBuffer? borrowed;

    /// <summary>Frames presented so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Shows the frame: keeps the decoder's buffer when the size matches, else copies it scaled to fit (nearest pixel).</summary>
    public void PresentFrame(VideoFrame frame)
    {
        if (IsDisposed || frame.Width <= 0 || frame.Height <= 0)
        {
            return;
        }
        if (frame.Width == Width && frame.Height == Height && frame.Buffer is { } buffer)
        {
            buffer.Take();
            Pixels = buffer.Data;
            borrowed?.Return();
            borrowed = buffer;
        }
        else
        {
            Unborrow();
            if (frame.Width == Width && frame.Height == Height)
            {
                frame.Pixels[..(Width * Height * 4)].CopyTo(Pixels);
            }
            else
            {
                CopyScaled(frame);
            }
        }
        FramesPresented++;
        MarkChanged();
    }

    private protected override void ReleasePixels() => borrowed?.Return();

    private void CopyScaled(VideoFrame frame)
    {
        var source = frame.Pixels;
        for (var y = 0; y < Height; y++)
        {
            var sourceRow = (int)((long)y * frame.Height / Height) * frame.Stride;
            for (var x = 0; x < Width; x++)
            {
                var from = sourceRow + (int)((long)x * frame.Width / Width) * 4;
                source.Slice(from, 4).CopyTo(Pixels.AsSpan((y * Width + x) * 4, 4));
            }
        }
    }

    // A frame that cannot be kept is copied into pixels of the texture's own, so the decoder's buffer goes back.
    private void Unborrow()
    {
        if (borrowed is null)
        {
            return;
        }
        var own = new byte[Width * Height * 4];
        borrowed.Data.AsSpan(0, own.Length).CopyTo(own);
        Pixels = own;
        borrowed.Return();
        borrowed = null;
    }
}
