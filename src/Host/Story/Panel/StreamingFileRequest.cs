using System.Net.Http;
using LanternKit.Engine.Web;

namespace LanternKit.Host.Story;

/// <summary>
/// Fetches a file on a pool thread: http and https through the shared <see cref="HttpService"/> (thirty seconds for
/// the answer and for every read), file URLs and plain paths from disk. "jar:" URLs name a file inside an Android app
/// archive, which a desktop build does not have, so they fail with a reason.
/// </summary>
public sealed class StreamingFileRequest : IStreamingFileRequest
{
    /// <summary>The largest video copied; a longer answer fails instead of filling memory.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    private readonly HttpTransfer transfer = new(HttpLimits.Default);
    private readonly Task<byte[]> fetch;

    public StreamingFileRequest(string url)
    {
        fetch = Fetch(url);
    }

    public bool IsDone => fetch.IsCompleted;

    public bool Succeeded => fetch.IsCompletedSuccessfully;

    public string? Error => fetch.IsFaulted ? fetch.Exception!.GetBaseException().Message : fetch.IsCanceled ? "cancelled" : null;

    public byte[] Data => Succeeded ? fetch.Result : [];

    public void Dispose() => transfer.Cancel();

    private async Task<byte[]> Fetch(string url)
    {
        try
        {
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                using var response = await transfer.SendAsync(request).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                return await transfer.ReadAllAsync(response, MaxFileBytes).ConfigureAwait(false);
            }
            if (url.Contains("jar:", StringComparison.Ordinal))
                throw new NotSupportedException("this platform has no app archive to read " + url + " from");
            var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url;
            return await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        }
        finally
        {
            transfer.Dispose();
        }
    }
}
