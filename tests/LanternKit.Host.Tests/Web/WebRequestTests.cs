/*
 * Checks WebRequest against a small HTTP server on the local machine that answers with prepared
 * responses, stalls, or is closed. Each test prepares the server, sends a request and waits in
 * Finished until IsDone, then reads the outcome. Two kinds of failure are kept apart: an HTTP
 * answer such as 404 has a status and a null Error, while a transport failure has an Error text
 * and status 0. The requests need no engine frames to complete.
 */
using System.Text;
using LanternKit.Engine.Web;
using LanternKit.Host.Tests.Support;

namespace LanternKit.Host.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer server = new();

    public void Dispose() => server.Dispose();

    // The request runs on the thread pool; one that never ends trips the test time limit.
    private static WebRequest Finished(WebRequest request)
    {
        // Blocks the test thread, which works because completion doesn't depend on that thread.
        SpinWait.SpinUntil(() => request.IsDone);
        return request;
    }

    /// <summary>
    /// A 404 or 500 still delivers its body and leaves Error null, so callers must check
    /// IsHttpError as well. The 204 row gives an empty Text, not null.
    /// </summary>
    [Theory]
    [InlineData(200, "hello", false)]
    [InlineData(204, "", false)]
    [InlineData(404, "no such page", true)]
    [InlineData(500, "server broke", true)]
    public void Every_http_answer_is_a_response_with_its_status_and_body(int status, string body, bool httpError)
    {
        server.Answer("/page", status, body);
        using var request = Finished(WebRequest.Get(server.Url("/page")).Send());
        Assert.Null(request.Error);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(httpError, request.IsHttpError);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void A_body_longer_than_announced_is_cut_at_the_announced_length()
    {
        // Ten characters are sent but four announced, so the rest is dropped without an error.
        server.Answer("/long", 200, "0123456789", contentLength: 4);
        using var request = Finished(WebRequest.Get(server.Url("/long")).Send());
        Assert.Null(request.Error);
        Assert.Equal("0123", request.Text);
    }

    [Fact]
    public void A_body_shorter_than_announced_is_a_transport_error_without_a_status()
    {
        // Four bytes arrive of ten announced. The status line was received, yet the status is
        // reported as 0 so that a partial body can't pass for a success.
        server.Answer("/short", 200, "0123", contentLength: 10);
        using var request = Finished(WebRequest.Get(server.Url("/short")).Send());
        Assert.NotNull(request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.False(request.IsHttpError);
    }

    [Fact]
    public void A_caller_that_gives_up_on_a_silent_server_gets_aborted()
    {
        // Time limits belong to the callers, counted in frames; giving up is Abort.
        server.Stall("/silent");
        using var request = WebRequest.Get(server.Url("/silent")).Send();
        Assert.False(request.IsDone);
        request.Abort();
        // The wait allows for an abort that is completed on another thread; Error is read only
        // once IsDone holds.
        Finished(request);
        Assert.Equal("aborted", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void Nobody_listening_is_a_transport_error()
    {
        // Opening and closing a server yields an address whose port was free a moment ago, so the
        // connection is refused without hard-coding a port.
        var closed = new LoopbackHttpServer();
        var url = closed.Url("/gone");
        closed.Dispose();
        using var request = Finished(WebRequest.Get(url).Send());
        Assert.NotNull(request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void A_post_sends_its_body_and_headers()
    {
        server.Answer("/echo", 201, "made");
        using var request = Finished(WebRequest.Post(server.Url("/echo"), Encoding.UTF8.GetBytes("{\"a\":1}")).SetHeader("Content-Type", "application/json").Send());
        Assert.Equal(201, request.StatusCode);
        Assert.Equal("made", request.Text);
        // Single also proves that the post was sent once, without a repeat.
        var received = Assert.Single(server.Requests);
        Assert.StartsWith("POST /echo HTTP/1.1\r\n", received);
        Assert.Contains("\r\nContent-Type: application/json\r\n", received);
        // The body must follow the blank line directly and be the last thing sent, with nothing
        // after it.
        Assert.EndsWith("\r\n\r\n{\"a\":1}", received);
    }
    [Theory]
    [InlineData("ftp://127.0.0.1/file.txt")]
    [InlineData("gopher://127.0.0.1/x")]
    [InlineData("no address at all")]
    public void An_address_of_another_scheme_is_an_error_not_an_empty_success(string url)
    {
        using var request = Finished(WebRequest.Get(url).Send());
        Assert.StartsWith("unsupported address", request.Error);
        Assert.Equal(0, request.StatusCode);
        // Bytes stays null, so a caller can tell a request that never ran from an empty answer.
        Assert.Null(request.Bytes);
    }

    [Theory]
    [InlineData("response")]
    [InlineData("total")]
    public void A_silent_server_ends_the_request_at_its_limit_in_real_time(string limit)
    {
        server.Stall("/silent");
        var quarter = TimeSpan.FromMilliseconds(250);
        var none = Timeout.InfiniteTimeSpan;
        using var request = WebRequest.Get(server.Url("/silent"));
        // The first limit ends the wait for a response and the third bounds the whole transfer.
        // The others are infinite, so the error text shows which one fired. Limits are set before
        // Send.
        request.Limits = limit == "response" ? new HttpLimits(quarter, none, none) : new HttpLimits(none, none, quarter);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Finished(request.Send());

        Assert.True(request.TimedOut);
        Assert.Equal(limit == "response" ? "response timeout" : "transfer timeout", request.Error);
        // The runtime's timers count the coarse tick of the system clock, so under load the limit may end a few
        // milliseconds before the stopwatch says it is due; never anywhere near the start.
        Assert.InRange(clock.Elapsed, quarter - TimeSpan.FromMilliseconds(10), TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Requests_one_after_another_reuse_one_kept_alive_connection()
    {
        using var keeping = new LoopbackHttpServer { KeepAlive = true };
        keeping.Answer("/a", 200, "first");
        keeping.Answer("/b", 200, "second");
        // Each request is disposed at the end of its round, before the next is sent, so the
        // requests never overlap and one connection can serve all three.
        foreach (var (path, body) in new[] { ("/a", "first"), ("/b", "second"), ("/a", "first") })
        {
            using var request = Finished(WebRequest.Get(keeping.Url(path)).Send());
            Assert.Equal(body, request.Text);
        }
        Assert.Equal(1, keeping.Connections);
        // A request that asked for the connection to be closed would defeat the reuse.
        Assert.All(keeping.Requests, r => Assert.DoesNotContain("Connection: close", r, StringComparison.OrdinalIgnoreCase));
    }
}
