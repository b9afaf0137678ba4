namespace LanternKit.Engine.Media.Video;

/// <summary>Describes where a video clip's bytes are: a file, a URL, a byte range of a file, or memory.</summary>
public sealed class VideoSource
{
    private VideoSource(VideoSourceKind kind, string name, string location, long offset, long length, ReadOnlyMemory<byte> data)
    {
        Kind = kind;
        Name = name;
        Location = location;
        Offset = offset;
        Length = length;
        Data = data;
    }

    /// <summary>The kind of source.</summary>
    public VideoSourceKind Kind { get; }

    /// <summary>A short name for log lines: the file name, the URL, or the name given to a memory source.</summary>
    public string Name { get; }

    /// <summary>The file path or URL; empty for memory.</summary>
    public string Location { get; }

    /// <summary>Start of the clip inside the file (file ranges only).</summary>
    public long Offset { get; }

    /// <summary>Length of the clip in bytes (file ranges and memory).</summary>
    public long Length { get; }

    /// <summary>The clip's bytes (memory only); they must not change while a decoder reads them.</summary>
    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>A clip in a local file.</summary>
    public static VideoSource FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new VideoSource(VideoSourceKind.File, System.IO.Path.GetFileName(path), path, 0, 0, default);
    }

    /// <summary>A clip behind a URL.</summary>
    public static VideoSource FromUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        return new VideoSource(VideoSourceKind.Url, url, url, 0, 0, default);
    }

    /// <summary>A URL when <paramref name="location"/> names a protocol ("http://", "file:"), else a local file path.</summary>
    public static VideoSource FromLocation(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        int colon = location.IndexOf(':');
        // "C:" style drive letters aside, a scheme is two or more letters before the colon.
        bool hasScheme = colon > 1 && location.AsSpan(0, colon).IndexOfAnyExceptInRange('a', 'z') < 0;
        return hasScheme ? FromUrl(location) : FromFile(location);
    }

    /// <summary>A clip stored as <paramref name="length"/> bytes at <paramref name="offset"/> of a local file.</summary>
    public static VideoSource FromFileRange(string path, long offset, long length, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        return new VideoSource(VideoSourceKind.FileRange, name ?? System.IO.Path.GetFileName(path), path, offset, length, default);
    }

    /// <summary>A clip held in memory.</summary>
    public static VideoSource FromMemory(ReadOnlyMemory<byte> data, string name = "memory")
    {
        return new VideoSource(VideoSourceKind.Memory, name, string.Empty, 0, data.Length, data);
    }

    /// <inheritdoc/>
    public override string ToString() => Kind switch
    {
        VideoSourceKind.FileRange => $"{Location} [{Offset}+{Length}]",
        VideoSourceKind.Memory => $"{Name} ({Length} bytes in memory)",
        _ => Location,
    };
}
