/*
 * Wraps the native TurboJPEG C API behind one managed call. Encode creates a compressor, passes it
 * the pinned pixels, copies the native result into a managed array and releases both native
 * objects, even when compression throws. Each call has its own handle, so calls share no state
 * here.
 */
using System.Runtime.InteropServices;

namespace LanternKit.Engine.Media.Textures;

/// <summary>Encodes RGBA pictures as baseline JPEG (4:2:0) at a chosen quality, with libjpeg-turbo.</summary>
public static unsafe partial class JpegEncoder
{
    private const string Library = "libturbojpeg.so.0";
    private const int PixelFormatRgba = 7;
    private const int Subsampling420 = 2;

    /// <summary>The JPEG bytes of <paramref name="picture"/>; <paramref name="quality"/> runs from 1 (smallest) to 100 and is clamped to that range.</summary>
    public static byte[] Encode(Texture picture, int quality)
    {
        ArgumentNullException.ThrowIfNull(picture);
        nint handle = InitCompress();
        if (handle == 0)
            throw new InvalidOperationException("libjpeg-turbo could not start a compressor");
        // Null with size 0 makes the library allocate the buffer itself and write its address and
        // length back here.
        byte* output = null;
        nuint size = 0;
        try
        {
            fixed (byte* pixels = picture.Pixels)
            {
                // The pitch is bytes per row without padding, so a width of 100 gives 400. The
                // error text is read before the finally block destroys the handle that owns it.
                if (Compress2(handle, pixels, picture.Width, picture.Width * 4, picture.Height, PixelFormatRgba, &output, &size,
                        Subsampling420, Math.Clamp(quality, 1, 100), 0) != 0)
                    throw new InvalidOperationException("JPEG encoding failed: " + Marshal.PtrToStringUTF8(GetErrorString(handle)));
            }
            // Copied before the finally block frees the native buffer; a size beyond int range
            // throws instead of wrapping.
            return new ReadOnlySpan<byte>(output, checked((int)size)).ToArray();
        }
        finally
        {
            // Still null if compression failed before allocating.
            if (output != null)
                Free(output);
            _ = Destroy(handle); // a failure to free leaves nothing to do
        }
    }

    [LibraryImport(Library, EntryPoint = "tjInitCompress")]
    private static partial nint InitCompress();

    [LibraryImport(Library, EntryPoint = "tjCompress2")]
    private static partial int Compress2(nint handle, byte* source, int width, int pitch, int height, int pixelFormat,
        byte** jpeg, nuint* jpegSize, int subsampling, int quality, int flags);

    [LibraryImport(Library, EntryPoint = "tjGetErrorStr2")]
    private static partial nint GetErrorString(nint handle);

    [LibraryImport(Library, EntryPoint = "tjFree")]
    private static partial void Free(byte* buffer);

    [LibraryImport(Library, EntryPoint = "tjDestroy")]
    private static partial int Destroy(nint handle);
}
