namespace LanternKit.Engine.Media.Textures;

/// <summary>
/// A picture the UI can draw: RGBA pixels kept on the CPU (top row first) and uploaded by the window backend when
/// they change, so textures can be made, read and changed without a window.
/// </summary>
public class Texture : IDisposable
{
    // Made on first use: a render texture that shows a video's buffers never needs pixels of its own.
    private byte[]? pixels;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        }
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>Wraps RGBA pixels (width × height × 4 bytes, top row first); the array is kept, not copied.</summary>
    public Texture(int width, int height, byte[] rgba, string name = "")
        : this(width, height, name)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        }
        Pixels = rgba;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The RGBA pixels (at least width × height × 4 bytes, transparent black until written); call <see cref="MarkChanged"/> after writing them.</summary>
    public byte[] Pixels
    {
        get => pixels ??= new byte[Width * Height * 4];
        private protected set => pixels = value;
    }

    /// <summary>False until the pixels are first read or written: the texture is then fully transparent and has no pixel memory.</summary>
    internal bool HasPixels => pixels is not null;

    /// <summary>Smooth (bilinear) or blocky (nearest) sampling when drawn scaled.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Grows each time the pixels change; the backend uploads when it has an older version.</summary>
    public int Version { get; private set; } = 1;

    public bool IsDisposed { get; private set; }

    /// <summary>The backend's GPU texture id, 0 until uploaded.</summary>
    internal uint GpuId { get; private set; }

    /// <summary>Where the GPU copy goes back when the texture is disposed: the queue of the backend that uploaded it.</summary>
    private TextureReleaseQueue? uploader;

    internal int UploadedVersion { get; set; }

    /// <summary>
    /// Where the texture has an opaque white texel (the white texture, glyph atlas pages): plain fills may draw
    /// with such a texture instead of switching textures between a text and an image.
    /// </summary>
    internal System.Numerics.Vector2? SolidUv { get; set; }

    /// <summary>A 1×1 white texture: plain fills draw with it.</summary>
    public static Texture White { get; } = new(1, 1, [255, 255, 255, 255], "white") { SolidUv = new System.Numerics.Vector2(0.5f, 0.5f) };

    public void MarkChanged() => Version++;

    /// <summary>Writes one pixel (x, y from the top-left corner).</summary>
    public void SetPixel(int x, int y, Core.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var offset = (y * Width + x) * 4;
        Pixels[offset] = r;
        Pixels[offset + 1] = g;
        Pixels[offset + 2] = b;
        Pixels[offset + 3] = a;
    }

    public Core.Color GetPixel(int x, int y)
    {
        var offset = (y * Width + x) * 4;
        return Core.Color.FromBytes(Pixels[offset], Pixels[offset + 1], Pixels[offset + 2], Pixels[offset + 3]);
    }

    /// <summary>Releases the GPU copy (on the next drawn frame); the texture must not be drawn again.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        ReleasePixels();
        if (GpuId != 0)
        {
            uploader?.Add(GpuId);
            Forget();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Gives back pixels the texture borrowed, when it is disposed.</summary>
    private protected virtual void ReleasePixels()
    {
    }

    /// <summary>Records the GPU copy a backend made, and the queue its id goes to when the texture is disposed.</summary>
    internal void Uploaded(uint gpuId, TextureReleaseQueue queue)
    {
        GpuId = gpuId;
        uploader = queue;
    }

    /// <summary>Drops the GPU copy (freed, or gone with its window), so a later window uploads again.</summary>
    internal void Forget()
    {
        GpuId = 0;
        UploadedVersion = 0;
        uploader = null;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
