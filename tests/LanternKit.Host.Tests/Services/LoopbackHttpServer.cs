/*
 * Gives the HTTP tests a real server inside the test process. Start builds it, waits until it
 * listens and only then reads the port, so Url is valid as soon as a caller has the server. Each
 * request is buffered and added to Received before the test's handler runs, on server threads,
 * while the test reads the queue from its own thread. Disposing stops the server within a short
 * limit.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace LanternKit.Host.Tests.Services;

/// <summary>A Kestrel server on 127.0.0.1 and a free port that answers every request with the test's handler and records what it received.</summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;

    private LoopbackHttpServer(WebApplication app) => this.app = app;

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public int Port { get; private set; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public static LoopbackHttpServer Start(Func<HttpContext, Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // Created before the handler is set up because the handler's closure records into it.
        var server = new LoopbackHttpServer(app);
        app.Run(async context =>
        {
            var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            // The incoming body can be read only once, so the handler gets a new stream over the
            // buffered bytes, starting at position 0.
            context.Request.Body = new MemoryStream(body.ToArray());
            // Recorded before the handler runs, so a test can wait for a request to arrive while
            // its handler is still holding the answer back. Header names are looked up without
            // regard to case.
            server.Received.Enqueue(new ReceivedRequest(context.Request.Method, context.Request.Path + context.Request.QueryString,
                context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), body.ToArray()));
            await handler(context);
        });
        app.StartAsync().GetAwaiter().GetResult();
        // Port 0 was asked for, and the real number appears in app.Urls only after the start.
        server.Port = new Uri(app.Urls.First()).Port;
        return server;
    }

    /// <summary>A server that answers every request with this status and text.</summary>
    public static LoopbackHttpServer Answering(int status, string text, string contentType = "text/plain") => Start(async context =>
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        await context.Response.WriteAsync(text);
    });

    /// <summary>A port nothing listens on: connections to it are refused.</summary>
    public static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // The number has to be read while the listener is open; Stop then gives the port up.
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        // After one second the stop no longer waits for running requests, so a handler that is
        // still busy cannot hold up the end of a test.
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(1))) await app.StopAsync(stopping.Token);
        await app.DisposeAsync();
    }

    /// <summary>
    /// Blocks until the server is down, which lets synchronous tests use a plain using.
    /// </summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>One request as the server saw it.</summary>
internal sealed record ReceivedRequest(string Method, string PathAndQuery, Dictionary<string, string> Headers, byte[] Body)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}
