using System.Runtime.InteropServices;

namespace LanternKit.Engine.Media.Video;

/// <summary>
/// Synchronous decoder of one clip into RGBA frames, over the native FFmpeg shim.
/// One thread uses it at a time, except <see cref="Abort"/>; failures come back as results with a readable <see cref="LastError"/>, never as exceptions.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    private const string LibraryFile = "libvideodec.so";

    // Loading FFmpeg's libraries costs about 55 ms and 24 MB once per process; the first clip should not wait for it.
    private static readonly Lazy<Task> LibraryLoad = new(() => Task.Run(static () => new VideoDecoder(1).Dispose()));

    private readonly VideoDecoderHandle? handle;
    private string lastError = string.Empty;

    /// <summary>Creates a decoder that uses <paramref name="threads"/> FFmpeg threads (0: FFmpeg chooses).</summary>
    public VideoDecoder(int threads = 0)
    {
        try
        {
            handle = VideoDecoderNative.Create(threads);
            if (handle.IsInvalid)
                lastError = "out of memory creating the video decoder";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            lastError = $"video decoder library '{LibraryFile}' is not available (build native/videodec): {e.Message}";
        }
    }

    /// <summary>
    /// Loads the native decoder and FFmpeg on a background thread, once per process, so that the first clip's
    /// prepare does not include it; a host calls this while it boots and goes on at once. Failures surface later, at
    /// the first open.
    /// </summary>
    public static void LoadLibraryInBackground() => _ = LibraryLoad.Value;

    /// <summary>Completes once the background load has finished (starting it if needed); for tools that measure without it.</summary>
    public static Task LibraryLoaded => LibraryLoad.Value;

    /// <summary>The clip's picture facts; valid once <see cref="TryOpen"/> has succeeded.</summary>
    public VideoInfo Info { get; private set; }

    /// <summary>True once a source has been opened.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Bytes a frame buffer must have: width × height × 4 plus the converter's padding.</summary>
    public int FrameBufferSize { get; private set; }

    /// <summary>Why the last failing call failed.</summary>
    public string LastError => lastError;

    private bool Usable => handle is { IsInvalid: false, IsClosed: false };

    /// <summary>Opens <paramref name="source"/>; false with <see cref="LastError"/> set when it cannot be played.</summary>
    public bool TryOpen(VideoSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Usable)
            return false;
        if (IsOpen)
            return Fail("decoder is already open");

        int status = source.Kind switch
        {
            VideoSourceKind.File => VideoDecoderNative.OpenFile(handle!, source.Location),
            VideoSourceKind.Url => VideoDecoderNative.OpenUrl(handle!, source.Location),
            VideoSourceKind.FileRange => VideoDecoderNative.OpenFileRange(handle!, source.Location, source.Offset, source.Length),
            _ => OpenMemory(source.Data),
        };
        if (status < 0)
            return FailFromNative();
        if (VideoDecoderNative.GetInfo(handle!, out var native) < 0)
            return FailFromNative();
        long bufferSize = VideoDecoderNative.FrameBufferSize(handle!);
        if (bufferSize > Array.MaxLength)
            return Fail($"video picture {native.Width}x{native.Height} is too large");

        Info = new VideoInfo(native.Width, native.Height, native.FrameRate, native.FrameCount,
            native.FrameCountExact != 0, native.Duration, native.AudioTracks);
        FrameBufferSize = (int)bufferSize;
        IsOpen = true;
        return true;
    }

    /// <summary>Decodes the next frame as tight RGBA rows into <paramref name="rgba"/> (at least <see cref="FrameBufferSize"/> bytes).</summary>
    public unsafe VideoDecodeResult DecodeNext(Span<byte> rgba, out double time, out long frameIndex)
    {
        time = 0;
        frameIndex = 0;
        if (!Usable || !IsOpen)
        {
            Fail(IsOpen ? "decoder is closed" : "decoder is not open");
            return VideoDecodeResult.Error;
        }
        if (rgba.Length < FrameBufferSize)
        {
            Fail($"frame buffer too small: {rgba.Length} bytes, {FrameBufferSize} needed");
            return VideoDecodeResult.Error;
        }
        int status;
        fixed (byte* pixels = rgba)
            status = VideoDecoderNative.DecodeNext(handle!, pixels, rgba.Length, out time, out frameIndex);
        if (status == VideoDecoderNative.Frame)
            return VideoDecodeResult.Frame;
        if (status == VideoDecoderNative.End)
            return VideoDecodeResult.End;
        FailFromNative();
        return VideoDecodeResult.Error;
    }

    /// <summary>Seeks so that the next decoded frame is the first one at or after <paramref name="seconds"/>.</summary>
    public bool TrySeek(double seconds)
    {
        if (!Usable || !IsOpen)
            return Fail("decoder is not open");
        return VideoDecoderNative.Seek(handle!, seconds) >= 0 || FailFromNative();
    }

    /// <summary>Makes a blocking open or read give up soon; safe from any thread.</summary>
    public void Abort()
    {
        if (Usable)
            VideoDecoderNative.Abort(handle!);
    }

    /// <summary>Closes the native decoder.</summary>
    public void Dispose() => handle?.Dispose();

    private unsafe int OpenMemory(ReadOnlyMemory<byte> data)
    {
        var pin = data.Pin();
        handle!.HoldPin(pin);
        return VideoDecoderNative.OpenMemory(handle, (byte*)pin.Pointer, data.Length);
    }

    private bool Fail(string message)
    {
        lastError = message;
        return false;
    }

    private bool FailFromNative()
    {
        return Fail(Marshal.PtrToStringUTF8(VideoDecoderNative.LastError(handle!)) ?? "unknown video decoder error");
    }
}
