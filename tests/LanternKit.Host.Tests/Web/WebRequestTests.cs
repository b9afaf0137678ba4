/*
 * Runs web requests against a loopback server and pins down which outcomes count as answers and
 * which as transport errors. An answer, even a 404 or 500, leaves Error null and carries its
 * status; a broken, aborted or refused exchange sets Error and leaves the status at 0. Each test
 * prepares the server first, then sends, and reads the results once Finished has seen the request
 * done.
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
        SpinWait.SpinUntil(() => request.IsDone);
        return request;
    }

    [Theory]
    [InlineData(200, "hello", false)]
    [InlineData(204, "", false)]
    [InlineData(404, "no such page", true)]
    [InlineData(500, "server broke", true)]
    public void Every_http_answer_is_a_response_with_its_status_and_body(int status, string body, bool httpError)
    {
        // The answer must be in place before Send, since the request starts on another thread at
        // once.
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
        // Ten bytes are sent under an announced length of 4, so only "0123" belongs to the body.
        server.Answer("/long", 200, "0123456789", contentLength: 4);
        using var request = Finished(WebRequest.Get(server.Url("/long")).Send());
        Assert.Null(request.Error);
        Assert.Equal("0123", request.Text);
    }

    [Fact]
    public void A_body_shorter_than_announced_is_a_transport_error_without_a_status()
    {
        // Four of ten announced bytes arrive. The status line was received, yet the status reads
        // 0, so a caller can't take a truncated body for a good answer.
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
        // Abort need not have finished the request when it returns, so the test waits before
        // reading Error.
        Finished(request);
        Assert.Equal("aborted", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void Nobody_listening_is_a_transport_error()
    {
        // Starting and disposing a server yields a well-formed address on which nothing listens
        // any more.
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
        // The header is set before Send, as it has to go out with the request.
        using var request = Finished(WebRequest.Post(server.Url("/echo"), Encoding.UTF8.GetBytes("{\"a\":1}")).SetHeader("Content-Type", "application/json").Send());
        Assert.Equal(201, request.StatusCode);
        Assert.Equal("made", request.Text);
        var received = Assert.Single(server.Requests);
        Assert.StartsWith("POST /echo HTTP/1.1\r\n", received);
        Assert.Contains("\r\nContent-Type: application/json\r\n", received);
        // The blank line ends the headers, so this proves that the body follows them unchanged and
        // that nothing comes after it.
        Assert.EndsWith("\r\n\r\n{\"a\":1}", received);
    }
}
