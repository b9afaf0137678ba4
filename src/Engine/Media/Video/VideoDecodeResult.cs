namespace LanternKit.Engine.Media.Video;

/// <summary>Outcome of <see cref="VideoDecoder.DecodeNext"/>.</summary>
public enum VideoDecodeResult
{
    /// <summary>A frame was written to the buffer.</summary>
    Frame,
    /// <summary>The clip has no more frames.</summary>
    End,
    /// <summary>Decoding failed; <see cref="VideoDecoder.LastError"/> says why.</summary>
    Error,
}
