/*
 * Binds the native video decoder library, whose state sits behind one handle returned by Create
 * and passed to the other calls. VideoDecoderHandle owns that handle and calls Close when it is
 * released. For the calls that take the handle object, the generated marshalling holds a
 * reference, so the decoder cannot be closed while one is running.
 */
using System.Runtime.InteropServices;

namespace LanternKit.Engine.Media.Video;

/// <summary>P/Invoke declarations of native/videodec (libvideodec.so beside the engine assembly).</summary>
internal static partial class VideoDecoderNative
{
    private const string Library = "videodec";

    /// <summary>Bytes every frame buffer needs past width × height × 4 (swscale writes past tight rows).</summary>
    public const int FramePadding = 64;

    public const int Frame = 1;
    public const int End = 0;

    /// <summary>
    /// Field order and sizes must match the native struct: two ints fill bytes 0 to 7, so FrameRate
    /// starts at 8, and the whole takes 40 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Info
    {
        public int Width;
        public int Height;
        public double FrameRate;
        public long FrameCount;
        public double Duration;
        public int AudioTracks;
        public int FrameCountExact;
    }

    [LibraryImport(Library, EntryPoint = "vd_create")]
    public static partial VideoDecoderHandle Create(int threads);

    /// <summary>
    /// Takes the raw value because ReleaseHandle runs when the SafeHandle is already closed and can
    /// no longer be marshalled.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "vd_close")]
    public static partial void Close(nint decoder);

    [LibraryImport(Library, EntryPoint = "vd_abort")]
    public static partial void Abort(VideoDecoderHandle decoder);

    /// <summary>
    /// Returns a raw pointer, since a string return would make the marshaller free the native
    /// memory.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "vd_last_error")]
    public static partial nint LastError(VideoDecoderHandle decoder);

    [LibraryImport(Library, EntryPoint = "vd_open_file", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int OpenFile(VideoDecoderHandle decoder, string path);

    [LibraryImport(Library, EntryPoint = "vd_open_url", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int OpenUrl(VideoDecoderHandle decoder, string url);

    [LibraryImport(Library, EntryPoint = "vd_open_file_range", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int OpenFileRange(VideoDecoderHandle decoder, string path, long offset, long length);

    /// <summary>
    /// The bytes must stay pinned after this call returns; HoldPin hands the pin to the handle,
    /// which drops it only after Close.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "vd_open_memory")]
    public static unsafe partial int OpenMemory(VideoDecoderHandle decoder, byte* data, long length);

    [LibraryImport(Library, EntryPoint = "vd_info_get")]
    public static partial int GetInfo(VideoDecoderHandle decoder, out Info info);

    [LibraryImport(Library, EntryPoint = "vd_frame_buffer_size")]
    public static partial long FrameBufferSize(VideoDecoderHandle decoder);

    [LibraryImport(Library, EntryPoint = "vd_decode_next")]
    public static unsafe partial int DecodeNext(VideoDecoderHandle decoder, byte* rgba, long capacity, out double time, out long frameIndex);

    [LibraryImport(Library, EntryPoint = "vd_seek")]
    public static partial int Seek(VideoDecoderHandle decoder, double seconds);
}
