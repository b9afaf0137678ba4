/// <summary>
/// Fetches a file on a pool thread: http and https through HttpClient, file URLs and plain paths from disk. "jar:"
/// URLs name a file inside an Android app archive, which a desktop build does not have, so they fail with a reason.
/// </summary>
public sealed class StreamingFileRequest : IStreamingFileRequest
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly CancellationTokenSource cancel = new();
    private readonly Task<byte[]> fetch;

    public StreamingFileRequest(string url)
    {
        fetch = Fetch(url, cancel.Token);
    }

    public bool IsDone => fetch.IsCompleted;

    public bool Succeeded => fetch.IsCompletedSuccessfully;

    public string? Error => fetch.IsFaulted ? fetch.Exception!.GetBaseException().Message : fetch.IsCanceled ? "cancelled" : null;

    public byte[] Data => Succeeded ? fetch.Result : [];

    public void Dispose() => cancel.Cancel();

    private static async Task<byte[]> Fetch(string url, CancellationToken token)
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return await Http.GetByteArrayAsync(url, token).ConfigureAwait(false);
        if (url.Contains("jar:", StringComparison.Ordinal))
            throw new NotSupportedException("this platform has no app archive to read " + url + " from");
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url;
        return await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
    }
}
