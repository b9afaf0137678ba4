/*
 * Serves files below one root folder and spoils the answers as a fault rule asks, so that a
 * download client can be tried against bad servers. ServeAsync gets one rule per request, lets
 * AnswerAsync choose status, headers and byte range, and logs the outcome. An answer without a
 * fault goes out through SendFileAsync, while one with a rule is copied block by block in
 * SendWithFaultsAsync, where drops, stalls, corruption and the speed limit take effect. Requests
 * run at the same time and share the fault plan, the log callback and the counter of active
 * requests.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace LanternKit.DevServer.Content;

/// <summary>
/// Serves a content folder over HTTP/1.1 on loopback with single byte ranges (206, Content-Range, 416), exact
/// Content-Length and the faults of a <see cref="FaultPlan"/>; writes one line per request served.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>
    /// Upper limit of one read in the fault loop; it also bounds how far into the body the
    /// corrupted byte can lie.
    /// </summary>
    private const int ChunkSize = 64 * 1024;
    private static readonly TimeSpan TransportDrainTime = TimeSpan.FromMilliseconds(200);
    /// <summary>
    /// Sent with status 200 although the text speaks of a 502, so a client can notice the error
    /// only from the type, length or content.
    /// </summary>
    private const string HtmlErrorPage = "<!DOCTYPE html><html><head><title>502 Bad Gateway</title></head><body><h1>502 Bad Gateway</h1><p>The upstream content store did not answer.</p></body></html>";

    private readonly WebApplication app;
    private readonly string root;
    private readonly FaultPlan faults;
    /// <summary>
    /// Called from request handlers, which can overlap, so the callback must cope with concurrent
    /// calls.
    /// </summary>
    private readonly Action<string> log;

    private ContentServer(WebApplication app, string root, FaultPlan faults, Action<string> log)
    {
        this.app = app;
        this.root = root;
        this.faults = faults;
        this.log = log;
    }

    /// <summary>
    /// Changed with Interlocked by overlapping requests and read through Volatile, hence a field
    /// and not an automatic property.
    /// </summary>
    private int active;

    /// <summary>Requests being answered now.</summary>
    public int Active => Volatile.Read(ref active);

    /// <summary>The bound port (the chosen one, or the one the system gave for 0).</summary>
    public int Port { get; private set; }

    /// <summary>The address of the served folder's root, ending in "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1:<paramref name="port"/> (0: any free port).</summary>
    public static async Task<ContentServer> StartAsync(string root, int port, FaultPlan faults, Action<string> log)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        // The root is made absolute here because Resolve compares absolute paths against it.
        var server = new ContentServer(app, Path.GetFullPath(root), faults, log);
        // This overload of Run only registers the handler for all requests and does not block;
        // StartAsync opens the port.
        app.Run(server.ServeAsync);
        await app.StartAsync();
        // The real address is known only after the start: for port 0 the system picks the number,
        // and it is read back from here.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping gives running requests the host's shutdown time to finish, so a stalled one can
        // delay this call.
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var relative = Uri.UnescapeDataString((request.Path.Value ?? "/").TrimStart('/'));
        var rangeText = request.Headers.Range.ToString();
        // Asked for exactly once per request and before the method is checked, so HEAD and refused
        // methods ask for a rule too.
        var rule = faults.Next(relative);
        long sent = 0;
        Interlocked.Increment(ref active);
        try
        {
            sent = await AnswerAsync(context, relative, rule);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ConnectionResetException)
        {
            // The client went away; the line below says how far it got.
        }
        finally
        {
            var note = rule.IsNone ? "" : " fault: " + rule;
            var range = rangeText.Length == 0 ? "" : " range " + rangeText;
            log($"{request.Method} /{relative}{range} -> {response.StatusCode} sent {sent} bytes{note}");
            // Lowered after the line is logged, so a request no longer counted has already been
            // reported.
            Interlocked.Decrement(ref active);
        }
    }

    /// <summary>Answers one request; returns the body bytes written.</summary>
    private async Task<long> AnswerAsync(HttpContext context, string relative, FaultRule rule)
    {
        var response = context.Response;
        var aborted = context.RequestAborted;
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return 0;
        }
        // With StallAfter set, the same number of seconds is spent in the middle of the body
        // instead, so the wait here is left out.
        if (rule.Stall > 0 && rule.StallAfter is null)
            await Task.Delay(TimeSpan.FromSeconds(rule.Stall), aborted);
        // Status and HTML faults come before the file lookup and therefore also answer paths that
        // do not exist. An initial stall still precedes them.
        if (rule.Status is { } status)
        {
            response.StatusCode = status;
            return 0;
        }
        if (rule.HtmlError)
        {
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "text/html; charset=utf-8";
            var page = System.Text.Encoding.UTF8.GetBytes(HtmlErrorPage);
            response.ContentLength = page.Length;
            await response.Body.WriteAsync(page, aborted);
            return page.Length;
        }
        // A replacement path goes through the same lookup as a requested one, so it must also lie
        // below the root.
        var path = Resolve(rule.ServeFrom ?? relative);
        if (path is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return 0;
        }
        var length = new FileInfo(path).Length;
        // Shortened before ranges are worked out, so the headers agree with the cut. A 1000-byte
        // file cut to 300 answers bytes=200- with 200-299/300, and bytes=300- with 416.
        if (rule.Truncate is { } cut)
            length = Math.Min(length, cut);
        var (start, end) = (0L, length - 1);
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = "application/octet-stream";
        // A missing or malformed header, another unit or several ranges at once fall through to a
        // 200 with the whole file. An empty file skips this as well, since no range could be
        // satisfied.
        if (!rule.IgnoreRange && length > 0 && RangeHeaderValue.TryParse(context.Request.Headers.Range.ToString(), out var ranges)
            && ranges.Unit.Equals("bytes", StringComparison.OrdinalIgnoreCase) && ranges.Ranges.Count == 1)
        {
            var range = ranges.Ranges.First();
            if (!TryResolveRange(range, length, out start, out end))
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{length}";
                return 0;
            }
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {start}-{end}/{length}";
        }
        // Both ends are inclusive, hence the added 1; an empty file has end -1 and so a count of
        // 0.
        var count = end - start + 1;
        // Without a length, Kestrel sends an HTTP/1.1 body in chunked encoding.
        if (!rule.Chunked)
            response.ContentLength = count;
        // HEAD gets the same status and headers as GET, but no body.
        if (HttpMethods.IsHead(context.Request.Method) || count == 0)
            return 0;
        if (rule.IsNone)
        {
            await response.SendFileAsync(path, start, count, aborted);
            return count;
        }
        return await SendWithFaultsAsync(context, path, start, count, rule);
    }

    /// <summary>
    /// Offsets in the rule count bytes of this response, not of the file: a range from 500 with
    /// DropAfter 100 sends bytes 500 to 599. The announced length stays the full count, so the
    /// client can tell that the body was cut.
    /// </summary>
    private async Task<long> SendWithFaultsAsync(HttpContext context, string path, long start, long count, FaultRule rule)
    {
        var aborted = context.RequestAborted;
        var body = context.Response.Body;
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        file.Position = start;
        var buffer = new byte[ChunkSize];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long sent = 0;
        var stalled = false;
        while (sent < count)
        {
            // Starts from what is left, and the limits below only shrink it, so that a block ends
            // exactly at a drop or stall offset. With StallAfter 100000 the blocks before the
            // stall are 65536 and 34464 bytes at most.
            var want = (int)Math.Min(buffer.Length, count - sent);
            // About a tenth of a second's worth per block keeps the flow even; the minimum of 1
            // keeps rates below 10 moving.
            if (rule.Bandwidth is { } rate)
                want = (int)Math.Max(1, Math.Min(want, rate / 10));
            if (rule.DropAfter is { } drop)
                want = (int)Math.Min(want, Math.Max(0, drop - sent));
            if (rule.StallAfter is { } stallAt && !stalled && sent + want > stallAt)
                want = (int)Math.Max(0, stallAt - sent);
            // A limit of 0 bytes gives an empty block, which still reaches the drop and stall
            // checks below.
            var read = want == 0 ? 0 : await file.ReadAsync(buffer.AsMemory(0, want), aborted);
            // Inverting all bits is sure to change the byte and keeps the length: a first read of
            // 1000 bytes alters offset 500 of the body.
            if (rule.Corrupt && sent == 0 && read > 0)
                buffer[read / 2] ^= 0xFF;
            await body.WriteAsync(buffer.AsMemory(0, read), aborted);
            sent += read;
            if (rule.DropAfter is { } dropAt && sent >= dropAt)
            {
                await DropAsync(context);
                return sent;
            }
            if (rule.StallAfter is { } at && !stalled && sent >= at)
            {
                // Flushed first, so the client holds the bytes before the silence begins; the flag
                // makes the stall happen once.
                await body.FlushAsync(aborted);
                stalled = true;
                await Task.Delay(TimeSpan.FromSeconds(rule.Stall), aborted);
            }
            if (rule.Bandwidth is { } limit)
            {
                // Measured against the total since the start, not per block. At 1000 bytes per
                // second, 500 bytes are due at 0.5 s; if 0.3 s have passed, it waits 0.2 s. Time
                // lost in a stall is caught up without pauses.
                var due = TimeSpan.FromSeconds((double)sent / limit) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                    await Task.Delay(due, aborted);
            }
        }
        return sent;
    }

    /// <summary>
    /// Ends the connection after what was written: a plain abort resets it, and the peer's kernel may then discard
    /// bytes it has not read yet, so the sending side is shut first and the peer given time to see the end. The
    /// transport writes flushed bytes on its own loop, hence the short pause before the shutdown.
    /// </summary>
    private static async Task DropAsync(HttpContext context)
    {
        await context.Response.Body.FlushAsync(context.RequestAborted);
        await Task.Delay(TransportDrainTime, context.RequestAborted);
        context.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        try
        {
            // Waits for the peer to close, which cancels the token, but at most five seconds, so a
            // silent peer cannot hold the request.
            await Task.Delay(TimeSpan.FromSeconds(5), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The peer closed its side.
        }
        context.Abort();
    }

    /// <summary>
    /// Turns one range into inclusive offsets, or returns false for a 416. For 1000 bytes, 900-2000
    /// becomes 900-999 and the suffix form -200 becomes 800-999.
    /// </summary>
    private static bool TryResolveRange(RangeItemHeaderValue range, long length, out long start, out long end)
    {
        if (range.From is { } from)
        {
            start = from;
            end = range.To is { } to ? Math.Min(to, length - 1) : length - 1;
        }
        else
        {
            // A suffix longer than the file is cut to its length and so selects the whole file.
            var suffix = Math.Min(range.To ?? 0, length);
            start = length - suffix;
            end = length - 1;
        }
        // Refuses a start at or past the end, a reversed range and the suffix -0, which asks for
        // no bytes.
        return start < length && start <= end && (range.From is not null || range.To > 0);
    }

    /// <summary>The file below the root that the path names, or null (missing, a folder, or outside the root).</summary>
    private string? Resolve(string relative)
    {
        if (relative.Length == 0 || relative.Contains('\0'))
            return null;
        // GetFullPath resolves ".." segments, so the prefix test sees the real target. The added
        // slash keeps a sibling such as content-old from matching the root content.
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal))
            return null;
        return File.Exists(full) ? full : null;
    }
}
