namespace LanternKit.Engine.Media.Video;

/// <summary>Where a <see cref="VideoSource"/> reads its bytes from.</summary>
public enum VideoSourceKind
{
    /// <summary>A local file, read as a file path (never parsed as a URL).</summary>
    File,
    /// <summary>A URL for any protocol the decoder supports (file:, http:, https:, ...).</summary>
    Url,
    /// <summary>A byte range inside a local file, read in place (a clip inside an uncompressed bundle).</summary>
    FileRange,
    /// <summary>Bytes in memory (a clip from a compressed bundle).</summary>
    Memory,
}
