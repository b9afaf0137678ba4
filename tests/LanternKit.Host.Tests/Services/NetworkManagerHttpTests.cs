/*
 * Exercises the network manager's GET, POST and fire-and-forget calls over real loopback sockets.
 * Each test starts its own runtime, sends through App.NetWorkMgr and steps frames until a callback
 * or the server's record shows that the request arrived or ended. Because the using declarations
 * unwind in reverse, a server declared after the runtime is disposed before it. The tests pin down
 * which callback runs, how often, and what the log says.
 */
using System.Text.Json.Nodes;
using LanternKit.Engine.Core;
using Microsoft.AspNetCore.Http;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;

namespace LanternKit.Host.Tests.Services;

public sealed class NetworkManagerHttpTests
{
    /// <summary>
    /// Collects what the callbacks report. Done turns true on the first callback of either kind,
    /// and the tests then compare exact counts, so one request that ran both kinds would be caught.
    /// </summary>
    private sealed class Outcome
    {
        public List<string> Successes { get; } = [];
        public int Errors { get; set; }
        public bool Done => Successes.Count + Errors > 0;
    }

    /// <summary>
    /// Success here means that the server answered: 404 and 500 also arrive through the success
    /// callback with their body, and only httpErr in the log line tells them apart.
    /// </summary>
    [Theory]
    [InlineData(200, "fine", "False")]
    [InlineData(404, "<html>not found</html>", "True")]
    [InlineData(500, "server broke", "True")]
    public void A_get_hands_any_answered_status_to_the_success_callbacks(int status, string body, string httpErr)
    {
        using var test = new HostTestRuntime();
        using var server = LoopbackHttpServer.Answering(status, body);
        var outcome = new Outcome();

        App.NetWorkMgr.SendGetHttp(server.Url("/page?token=secret"), null, outcome.Successes.Add, () => outcome.Errors++, null);
        test.StepUntil(() => outcome.Done, "the GET");

        Assert.Equal([body], outcome.Successes);
        Assert.Equal(0, outcome.Errors);
        // The logged address ends before the "?", which keeps the query's token out of the log.
        // For "fine" the line reads code=200 httpErr=False len=4.
        Assert.True(test.Logged($"[HttpGet] code={status} httpErr={httpErr} len={body.Length} url={server.Url("/page")}"));
        Assert.DoesNotContain(test.Messages, m => m.Contains("secret"));
    }

    [Fact]
    public void A_get_that_reaches_no_server_runs_the_error_callbacks_and_logs_the_cut_address()
    {
        using var test = new HostTestRuntime();
        // With no listener on the port the connection fails, so there is no status to hand over
        // and the error callback runs instead.
        var url = $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/x";
        var outcome = new Outcome();

        App.NetWorkMgr.SendGetHttp(url + "?a=1", null, outcome.Successes.Add, () => outcome.Errors++, null);
        test.StepUntil(() => outcome.Done, "the failed GET");

        Assert.Equal(1, outcome.Errors);
        Assert.Empty(outcome.Successes);
        // The text after the address starts with a space, so the match fails if "?a=1" is left in
        // the log line.
        Assert.Contains(test.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("url::" + url + " HttpGet Error:    ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Requests_without_an_address_fail_at_once(string? url)
    {
        using var test = new HostTestRuntime();
        var outcome = new Outcome();
        App.NetWorkMgr.SendGetHttp(url, null, outcome.Successes.Add, () => outcome.Errors++, null);
        App.NetWorkMgr.SendHttpPost_Raw_CSharp(url, "{}", outcome.Successes.Add, () => outcome.Errors++);
        App.NetWorkMgr.SendAndroidData(url);
        // One frame is all the refusals get. The GET and the POST give one error each, which makes
        // 2; SendAndroidData has no callback and only has to return without throwing.
        test.Step();
        Assert.Equal(2, outcome.Errors);
        Assert.Empty(outcome.Successes);
    }

    /// <summary>
    /// The item string alternates names and values, so "a;1;b;2" becomes {"a":"1","b":"2"}.
    /// </summary>
    [Fact]
    public void A_json_post_sends_the_items_as_one_object_of_strings_with_the_json_headers()
    {
        using var test = new HostTestRuntime();
        using var server = LoopbackHttpServer.Answering(200, "posted");
        var outcome = new Outcome();

        App.NetWorkMgr.SendHttpPost_Json_CSharp(server.Url("/post"), "a;1;b;2", outcome.Successes.Add, () => outcome.Errors++);
        test.StepUntil(() => outcome.Done, "the POST");

        Assert.Equal(["posted"], outcome.Successes);
        var request = Assert.Single(server.Received);
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("application/json", request.Headers["Content-Type"]);
        Assert.Equal("utf-8", request.Headers["charset"]);
        var json = Assert.IsType<JsonObject>(JsonNode.Parse(request.Text));
        Assert.Equal(2, json.Count);
        // GetValue<string> throws on a JSON number, so this also checks that the value was sent as
        // text.
        Assert.Equal("1", json["a"]!.GetValue<string>());
        Assert.Equal("2", json["b"]!.GetValue<string>());
        Assert.True(test.Logged("Server Response: posted"));
    }

    /// <summary>
    /// "a;1;b" leaves b without a value and "a;1;a;2" names a twice. Both throw from the call
    /// itself, before a request starts, so the caller sees an exception and not an error callback.
    /// </summary>
    [Theory]
    [InlineData("a;1;b")]
    [InlineData("a;1;a;2")]
    public void Json_items_that_do_not_pair_up_are_refused_and_nothing_is_sent(string items)
    {
        using var test = new HostTestRuntime();
        using var server = LoopbackHttpServer.Answering(200, "posted");
        Assert.Throws<ArgumentException>(() => App.NetWorkMgr.SendHttpPost_Json_CSharp(server.Url("/post"), items, null, null));
        test.StepIdle();
        Assert.Empty(server.Received);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_post_still_running_at_the_time_limit_is_aborted_in_real_time_whatever_the_time_scale(float timeScale)
    {
        using var test = new HostTestRuntime();
        // The limit and the time scale are static and outlive this test, so they are saved here
        // and put back in the finally block.
        var wasLimit = AppConst.HttpTimeout;
        var wasScale = Time.TimeScale;
        AppConst.HttpTimeout = 0.5f;
        Time.TimeScale = timeScale;
        // Holds the server's answer back until the test lets it go, so the request cannot finish
        // before the limit.
        var release = new TaskCompletionSource();
        try
        {
            using var server = LoopbackHttpServer.Start(async context =>
            {
                await release.Task;
                await context.Response.WriteAsync("late");
            });
            var outcome = new Outcome();
            var clock = System.Diagnostics.Stopwatch.StartNew();

            // Frames that move no game time at all: only the real-time limit can end the request.
            App.NetWorkMgr.SendHttpPost_Raw_CSharp(server.Url("/slow"), "{}", outcome.Successes.Add, () => outcome.Errors++);
            test.StepUntil(() => outcome.Done, "the time limit");
            // The runtime's timers count whole milliseconds, so the limit may end a fraction of one early.
            Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.5) - TimeSpan.FromMilliseconds(2), "not before the limit: " + clock.Elapsed);
            // The abort counts as exactly one error. The answer is released only afterwards, to
            // show that a late reply no longer reaches the success callback.
            Assert.Equal(1, outcome.Errors);

            release.SetResult();
            test.StepIdle();
            Assert.Empty(outcome.Successes);
            Assert.True(test.Logged(server.Url("/slow") + " HttpPostError:    HttpTimeout:0.5  {}"));
        }
        finally
        {
            // TrySetResult, because a passing run has already completed the source and a second
            // SetResult would throw. After an earlier failure it frees the waiting handler.
            release.TrySetResult();
            AppConst.HttpTimeout = wasLimit;
            Time.TimeScale = wasScale;
        }
    }

    /// <summary>
    /// Status 200 is not enough for a POST: an empty body runs the error callback and logs the
    /// reason, while "fine" gives no error. A null errorLine marks the case that must succeed.
    /// </summary>
    [Theory]
    [InlineData(200, "", "HttpPostError:    response bytes is null  ")]
    [InlineData(200, "fine", null)]
    public void A_post_answered_without_a_body_is_an_error(int status, string body, string? errorLine)
    {
        using var test = new HostTestRuntime();
        using var server = LoopbackHttpServer.Answering(status, body);
        var outcome = new Outcome();
        App.NetWorkMgr.SendHttpPost_Raw_CSharp(server.Url("/p"), "x", outcome.Successes.Add, () => outcome.Errors++);
        test.StepUntil(() => outcome.Done, "the POST");
        Assert.Equal(errorLine is null ? 0 : 1, outcome.Errors);
        if (errorLine is not null)
            Assert.True(test.Logged(errorLine + server.Url("/p")));
    }

    [Fact]
    public void A_fire_and_forget_get_reaches_the_server_and_calls_nothing_back()
    {
        using var test = new HostTestRuntime();
        using var server = LoopbackHttpServer.Answering(200, "ignored");
        App.NetWorkMgr.SendAndroidData(server.Url("/log?param2=7"));
        // There is no callback to wait for, so the server's record is the only sign of arrival.
        // The query must arrive whole.
        test.StepUntil(() => !server.Received.IsEmpty, "the GET");
        Assert.Equal("/log?param2=7", Assert.Single(server.Received).PathAndQuery);
    }
}
