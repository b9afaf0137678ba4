using System.Net.Http;

namespace LanternKit.Engine.Web;

/// <summary>
/// The handle of one HTTP transfer on <see cref="HttpService"/>: sends the request and reads the body within its
/// <see cref="HttpLimits"/>, and can be cancelled from any thread. A limit that passes throws a
/// <see cref="TimeoutException"/> naming it; <see cref="Cancel"/> makes the transfer end in an
/// <see cref="OperationCanceledException"/>.
/// </summary>
/// <remarks>One worker sends and reads at a time; <see cref="Cancel"/> and <see cref="Dispose"/> may come from any thread.</remarks>
public sealed class HttpTransfer : IDisposable
{
    private readonly CancellationTokenSource cancelled = new();
    private readonly CancellationTokenSource limited;
    private CancellationTokenSource? readWait;
    private int disposed;

    public HttpTransfer(HttpLimits limits)
    {
        Limits = limits;
        limited = CancellationTokenSource.CreateLinkedTokenSource(cancelled.Token);
        if (limits.Total != Timeout.InfiniteTimeSpan)
        {
            limited.CancelAfter(limits.Total);
        }
    }

    public HttpLimits Limits { get; }

    /// <summary>True once <see cref="Cancel"/> was called.</summary>
    public bool IsCancelled => cancelled.IsCancellationRequested;

    /// <summary>Stops the transfer: a send or read under way ends with <see cref="OperationCanceledException"/>.</summary>
    public void Cancel()
    {
        if (Volatile.Read(ref disposed) != 0)
        {
            return;
        }
        try
        {
            cancelled.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Disposed meanwhile: nothing runs any more.
        }
    }

    /// <summary>Sends the request and returns once the answer's headers have arrived, whatever its status.</summary>
    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(limited.Token);
        wait.CancelAfter(Limits.Response);
        try
        {
            return await HttpService.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, wait.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancelled.IsCancellationRequested)
        {
            throw LimitPassed(e, limited.IsCancellationRequested ? "transfer timeout" : wait.IsCancellationRequested ? "response timeout" : "connect timeout");
        }
    }

    /// <summary>Opens the body of an answer that <see cref="SendAsync"/> returned.</summary>
    public async Task<Stream> OpenBodyAsync(HttpResponseMessage response)
    {
        try
        {
            return await response.Content.ReadAsStreamAsync(limited.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancelled.IsCancellationRequested)
        {
            throw LimitPassed(e, "transfer timeout");
        }
    }

    /// <summary>One read of the body; it may stay silent for <see cref="HttpLimits.Read"/> at most. 0 at the end.</summary>
    public async ValueTask<int> ReadAsync(Stream body, Memory<byte> buffer)
    {
        // One source for every read, its timer moved on before each: a passed limit ends the transfer anyway.
        readWait ??= CancellationTokenSource.CreateLinkedTokenSource(limited.Token);
        readWait.CancelAfter(Limits.Read);
        try
        {
            return await body.ReadAsync(buffer, readWait.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancelled.IsCancellationRequested)
        {
            throw LimitPassed(e, limited.IsCancellationRequested ? "transfer timeout" : "read timeout");
        }
    }

    /// <summary>The whole body; longer than <paramref name="maxBytes"/> (0: no limit) is an <see cref="IOException"/>.</summary>
    public async Task<byte[]> ReadAllAsync(HttpResponseMessage response, long maxBytes)
    {
        if (maxBytes > 0 && response.Content.Headers.ContentLength > maxBytes)
        {
            throw new IOException($"the answer is larger than {maxBytes} bytes");
        }
        await using var body = await OpenBodyAsync(response).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await ReadAsync(body, chunk).ConfigureAwait(false)) > 0)
        {
            if (maxBytes > 0 && kept.Length + read > maxBytes)
            {
                throw new IOException($"the answer is larger than {maxBytes} bytes");
            }
            kept.Write(chunk, 0, read);
        }
        return kept.ToArray();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        readWait?.Dispose();
        limited.Dispose();
        cancelled.Dispose();
    }

    private static TimeoutException LimitPassed(Exception cause, string what) => new(what, cause);
}
