using System.Net.Http.Headers;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Web;

/// <summary>
/// One HTTP(S) or file request sent in the background and waited for across frames (yield it from a frame task).
/// A transport failure, a passed limit or an address of another scheme sets <see cref="Error"/>; any HTTP answer,
/// 4xx and 5xx included, is a response with its status. Goes through <see cref="HttpService"/>.
/// </summary>
public sealed class WebRequest : IFrameAwaitable, IDisposable
{
    private readonly HttpMethod method;
    private readonly byte[]? body;
    private readonly List<KeyValuePair<string, string>> headers = [];
    private HttpTransfer? transfer;
    private volatile bool aborted;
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

    /// <summary>True when the request ended because one of its <see cref="Limits"/> passed.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>The HTTP status of the answer (200 for a file that was read), 0 without an answer.</summary>
    public int StatusCode { get; private set; }

    /// <summary>True when an answer came with a status of 400 or above.</summary>
    public bool IsHttpError => StatusCode >= 400;

    /// <summary>The answer's body, or null.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text ("" without a body).</summary>
    public string Text => Bytes is null ? "" : System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>How long the answer, each read and the whole request may take, in real time; set before <see cref="Send"/>.</summary>
    public HttpLimits Limits { get; set; } = HttpLimits.Default;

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
        transfer = new HttpTransfer(Limits);
        if (aborted)
        {
            transfer.Cancel();
        }
        _ = Task.Run(() => RunAsync(transfer));
        return this;
    }

    /// <summary>Gives up on the request; it ends with the error "aborted".</summary>
    public void Abort()
    {
        aborted = true;
        transfer?.Cancel();
    }

    public void Dispose() => Abort();

    private async Task RunAsync(HttpTransfer handle)
    {
        try
        {
            if (TryFilePath(Url, out var path))
            {
                Bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                StatusCode = 200;
                return;
            }
            if (!IsHttpAddress(Url))
            {
                Error = "unsupported address (only http, https and file are fetched): " + Url;
                return;
            }
            using var message = BuildMessage();
            using var response = await handle.SendAsync(message).ConfigureAwait(false);
            Bytes = await handle.ReadAllAsync(response, MaxBytes).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
        }
        catch (OperationCanceledException)
        {
            Error = "aborted";
        }
        catch (TimeoutException ex)
        {
            TimedOut = true;
            Error = ex.Message;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or UriFormatException or InvalidOperationException)
        {
            Error = ex.Message;
        }
        finally
        {
            handle.Dispose();
            done = true;
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(method, Url);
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
        return message;
    }

    private static bool IsHttpAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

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
