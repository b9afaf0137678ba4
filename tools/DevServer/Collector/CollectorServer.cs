using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace LanternKit.DevServer.Collector;

/// <summary>
/// The development log collector on loopback: error reports POSTed to "/err" (answered "ok" once stored, or
/// misbehaving as <see cref="Mode"/> says), analytics steps as GETs of "/log", a page of what arrived at "/",
/// the reports as JSON at "/reports", and "/mode?set=NAME" to change how reports are answered.
/// </summary>
public sealed class CollectorServer : IAsyncDisposable
{
    /// <summary>A report larger than this is refused; the host never sends more than about 50 KB.</summary>
    public const int MaxReportBytes = 1024 * 1024;

    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping = new();

    private CollectorServer(WebApplication app, CollectorStore store, CollectorMode mode)
    {
        this.app = app;
        Store = store;
        Mode = mode;
    }

    public CollectorStore Store { get; }

    private volatile CollectorMode mode;

    /// <summary>How reports are answered from now on; the page and "/mode" change it while running.</summary>
    public CollectorMode Mode
    {
        get => mode;
        set => mode = value;
    }

    public int Port { get; private set; }

    /// <summary>How long an accepted report waits, already stored, before its "ok" goes out: a slow collector.</summary>
    public TimeSpan AnswerDelay { get; set; }

    /// <summary>Starts on 127.0.0.1:<paramref name="port"/> (0 picks a free port) keeping its files in <paramref name="folder"/>.</summary>
    public static async Task<CollectorServer> StartAsync(int port, string folder, CollectorMode mode = CollectorMode.Ok)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        var server = new CollectorServer(app, new CollectorStore(folder), mode);
        app.MapPost("/err", server.ReceiveReport);
        app.MapGet("/log", server.ReceiveStep);
        app.MapGet("/", () => Results.Content(CollectorPage.Render(server.Store, server.Mode), "text/html; charset=utf-8"));
        app.MapGet("/reports", () => Results.Content(new JsonArray([.. server.Store.Reports.Select(r => r.DeepClone())]).ToJsonString(), "application/json"));
        app.MapPost("/mode", (string set) =>
        {
            if (!Enum.TryParse<CollectorMode>(set, ignoreCase: true, out var newMode))
            {
                return Results.BadRequest("unknown mode " + set + "; use ok, refuse, upper, fail or stall");
            }
            server.Mode = newMode;
            return Results.Text("mode " + newMode);
        });
        await app.StartAsync();
        server.Port = new Uri(app.Urls.First()).Port;
        return server;
    }

    /// <summary>Completes when the server is told to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        // Stalled requests end first, or stopping would wait for them.
        await stopping.CancelAsync();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private async Task<IResult> ReceiveReport(HttpRequest request, CancellationToken aborted)
    {
        switch (Mode)
        {
            case CollectorMode.Stall:
                using (var either = CancellationTokenSource.CreateLinkedTokenSource(aborted, stopping.Token))
                {
                    await Task.Delay(Timeout.Infinite, either.Token).ContinueWith(_ => { }, TaskScheduler.Default);
                }
                return Results.Text("too late");
            case CollectorMode.Fail:
                return Results.Content("<html><body><h1>500 Internal Server Error</h1></body></html>", "text/html", null, StatusCodes.Status500InternalServerError);
            case CollectorMode.Refuse:
                return Results.Text("refused");
        }
        var body = new MemoryStream();
        await request.Body.CopyToAsync(body, aborted);
        if (body.Length > MaxReportBytes)
        {
            return Results.Text("report too large", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        JsonObject? report;
        try
        {
            report = JsonNode.Parse(body.ToArray()) as JsonObject;
        }
        catch (JsonException)
        {
            report = null;
        }
        // The host retries a refused report forever, ahead of every later one: a body that is not a report (a garbage
        // line of a damaged pending file) is accepted and kept marked, so it cannot block the queue.
        report ??= new JsonObject { ["invalid"] = System.Text.Encoding.UTF8.GetString(body.ToArray(), 0, (int)Math.Min(body.Length, 2000)) };
        if (Mode == CollectorMode.Upper)
        {
            return Results.Text("OK");
        }
        report["receivedAt"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Store.AddReport(report);
        if (AnswerDelay > TimeSpan.Zero)
        {
            await Task.Delay(AnswerDelay, aborted).ContinueWith(_ => { }, TaskScheduler.Default);
        }
        return Results.Text("ok");
    }

    private IResult ReceiveStep(HttpRequest request)
    {
        var step = new JsonObject { ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
        foreach (var (key, value) in request.Query)
        {
            step[key] = value.ToString();
        }
        Store.AddStep(step);
        return Results.Text("ok");
    }
}
