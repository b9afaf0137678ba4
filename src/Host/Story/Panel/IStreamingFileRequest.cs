using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>A fetch of a whole file by URL that a frame task waits for; released with <see cref="IDisposable.Dispose"/>.</summary>
public interface IStreamingFileRequest : IFrameAwaitable, IDisposable
{
    /// <summary>True when the bytes arrived.</summary>
    bool Succeeded { get; }

    /// <summary>Why the fetch failed; null on success.</summary>
    string? Error { get; }

    /// <summary>The file's bytes once it succeeded.</summary>
    byte[] Data { get; }
}
