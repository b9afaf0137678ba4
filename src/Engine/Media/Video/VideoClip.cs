namespace LanternKit.Engine.Media.Video;

/// <summary>A video asset: where its bytes are and what its catalog says about it, known before it is prepared.</summary>
public sealed class VideoClip
{
    /// <summary>Describes a clip named <paramref name="name"/> read from <paramref name="source"/>.</summary>
    public VideoClip(string name, VideoSource source, VideoInfo info = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        Name = name;
        Source = source;
        Info = info;
    }

    /// <summary>The asset name.</summary>
    public string Name { get; }

    /// <summary>Where the clip's bytes are.</summary>
    public VideoSource Source { get; }

    /// <summary>Picture facts from the asset catalog (default when it had none).</summary>
    public VideoInfo Info { get; }

    /// <summary>Pixel width.</summary>
    public int Width => Info.Width;

    /// <summary>Pixel height.</summary>
    public int Height => Info.Height;

    /// <summary>Frames per second.</summary>
    public double FrameRate => Info.FrameRate;

    /// <summary>Number of frames.</summary>
    public long FrameCount => Info.FrameCount;

    /// <summary>Length in seconds.</summary>
    public double Length => Info.Length;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
