using System.Net;
using System.Net.Http.Headers;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Web;

/// <summary>
/// One HTTP(S) or file request sent in the background and waited for across frames (yield it from a frame task).
/// A transport failure sets <see cref="Error"/>; any HTTP answer, 4xx and 5xx included, is a response with its status.
/// Server certificates are validated as the platform does by default.
/// </summary>
public sealed class WebRequest : IFrameAwaitable, IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource cancel = new();
    private readonly HttpMethod method;
    private readonly byte[]? body;
    private readonly List<KeyValuePair<string, string>> headers = [];
    private volatile bool done;

    private WebRequest(string url, HttpMethod method, byte[]? body)
    {
        Url = url;
        this.method = method;
        this.body = body;
    }

    public string Url { get; }

    public bool IsDone => done;

    /// <summary>The transport failure (no answer), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer (200 for a file that was read), 0 without an answer.</summary>
    public int StatusCode { get; private set; }

    /// <summary>True when an answer came with a status of 400 or above.</summary>
    public bool IsHttpError => StatusCode >= 400;

    /// <summary>The answer's body, or null.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text ("" without a body).</summary>
    public string Text => Bytes is null ? "" : System.Text.Encoding.UTF8.GetString(Bytes);

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    public static WebRequest Post(string url, byte[] body) => new(url, HttpMethod.Post, body);

    public static WebRequest Put(string url, byte[] body) => new(url, HttpMethod.Put, body);

    /// <summary>The largest body kept, in bytes (0: no limit); a longer answer ends with an error instead of filling memory.</summary>
    public long MaxBytes { get; set; }

    public WebRequest SetHeader(string name, string value)
    {
        headers.Add(new(name, value));
        return this;
    }

    /// <summary>Starts the request on the thread pool and returns itself to be waited for.</summary>
    public WebRequest Send()
    {
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Gives up on the request; it ends with the error "aborted".</summary>
    public void Abort() => cancel.Cancel();

    public void Dispose()
    {
        cancel.Cancel();
        cancel.Dispose();
    }

    private async Task RunAsync()
    {
        try
        {
            if (TryFilePath(Url, out var path))
            {
                Bytes = await File.ReadAllBytesAsync(path, cancel.Token).ConfigureAwait(false);
                StatusCode = 200;
                return;
            }
            using var message = new HttpRequestMessage(method, Url);
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
            }
            foreach (var (name, value) in headers)
            {
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) && message.Content is not null)
                {
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                }
                else if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            Bytes = await ReadBodyAsync(response.Content).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
        }
        catch (OperationCanceledException)
        {
            Error = "aborted";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or UriFormatException or InvalidOperationException)
        {
            Error = ex.Message;
        }
        finally
        {
            done = true;
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content)
    {
        if (MaxBytes <= 0)
        {
            return await content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
        }
        if (content.Headers.ContentLength > MaxBytes)
        {
            throw new IOException($"the answer is larger than {MaxBytes} bytes");
        }
        await using var stream = await content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBytes)
            {
                throw new IOException($"the answer is larger than {MaxBytes} bytes");
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Reads "file:" addresses with any number of slashes after the scheme as local paths.</summary>
    private static bool TryFilePath(string url, out string path)
    {
        path = "";
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        path = "/" + Uri.UnescapeDataString(url[5..]).TrimStart('/');
        return true;
    }
}
