using System.Buffers;
using System.Runtime.InteropServices;

namespace LanternKit.Engine.Media.Video;

/// <summary>Owns one native decoder and, for memory sources, the pin that keeps its bytes in place.</summary>
internal sealed class VideoDecoderHandle : SafeHandle
{
    private MemoryHandle pinnedData;

    public VideoDecoderHandle() : base(nint.Zero, ownsHandle: true)
    {
    }

    public override bool IsInvalid => handle == nint.Zero;

    /// <summary>Keeps memory pinned until the native decoder that reads it is closed.</summary>
    public void HoldPin(MemoryHandle pin)
    {
        pinnedData.Dispose();
        pinnedData = pin;
    }

    protected override bool ReleaseHandle()
    {
        VideoDecoderNative.Close(handle);
        pinnedData.Dispose();
        return true;
    }
}
