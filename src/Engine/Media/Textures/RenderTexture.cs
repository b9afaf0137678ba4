using LanternKit.Engine.Media.Video;

namespace LanternKit.Engine.Media.Textures;

/// <summary>A texture that a producer fills at run time: a video player presents its frames into it, a raw image shows it.</summary>
public sealed class RenderTexture(int width, int height, string name = "") : Texture(width, height, name), IVideoFrameConsumer
{
    /// <summary>Frames presented so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Copies the frame into the pixels, scaled to fit when its size differs (nearest pixel).</summary>
    public void PresentFrame(VideoFrame frame)
    {
        if (IsDisposed || frame.Width <= 0 || frame.Height <= 0)
        {
            return;
        }
        if (frame.Width == Width && frame.Height == Height)
        {
            frame.Pixels[..Pixels.Length].CopyTo(Pixels);
        }
        else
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
        FramesPresented++;
        MarkChanged();
    }
}
