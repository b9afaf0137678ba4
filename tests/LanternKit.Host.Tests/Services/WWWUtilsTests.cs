/*
 * Tests the web request helpers against a local HTTP server that each test sets up with its own
 * answer. A request returns at once and reports later through a success or an error handler, so
 * the tests collect the calls in Handlers and step the runtime until an outcome is there. The type
 * of the body argument decides the method: text becomes a form POST and bytes become a PUT.
 */
using LanternKit.Engine.Media.Textures;
using Microsoft.AspNetCore.Http;
using LanternKit.Host.Boot;
using LanternKit.Host.Events;
using LanternKit.Host.Http;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Tests.Services;

public sealed class WWWUtilsTests
{
    /// <summary>
    /// Records the argument array of each callback, so that a test can check how often a handler
    /// ran as well as what it was given.
    /// </summary>
    private sealed class Handlers
    {
        public List<object?[]?> Successes { get; } = [];
        public List<object?[]?> Errors { get; } = [];
        public GameEventHandler Success => args => Successes.Add(args);
        public GameEventHandler Error => args => Errors.Add(args);
        /// <summary>
        /// True after either outcome, so that a wait also ends when the wrong handler runs. The
        /// assertions after the wait tell which one it was.
        /// </summary>
        public bool Done => Successes.Count + Errors.Count > 0;
    }

    [Fact]
    public void A_form_post_sends_only_the_items_that_split_into_one_key_and_one_value()
    {
        using var test = new HostTestRuntime();
        // Sends back the form fields as the server parsed them, so the answer shows exactly what
        // was transmitted.
        using var server = LoopbackHttpServer.Start(async context =>
        {
            var form = await context.Request.ReadFormAsync();
            await context.Response.WriteAsync(string.Join(",", form.Select(f => f.Key + "=" + f.Value)));
        });
        var handlers = new Handlers();

        // Items are split at semicolons and then at colons. "name:lan" gives two pieces and is
        // sent, while "broken" gives one and "a:b:c" gives three, so both are left out without
        // failing the request.
        WWWUtils.RequestText(server.Url("/form"), "name:lan;broken;a:b:c", handlers.Success, handlers.Error, 0);
        test.StepUntil(() => handlers.Done, "the form answer");

        Assert.Equal("name=lan", Assert.Single(handlers.Successes)![0]);
        Assert.Equal("POST", Assert.Single(server.Received).Method);
    }

    [Fact]
    public void From_Lua_a_string_body_is_the_form_post_and_a_table_of_bytes_the_put()
    {
        using var test = new HostTestRuntime();
        using var server = LoopbackHttpServer.Start(async context =>
        {
            if (context.Request.Method == "POST")
            {
                var form = await context.Request.ReadFormAsync();
                await context.Response.WriteAsync(string.Join(",", form.Select(f => f.Key + "=" + f.Value)));
            }
            else
            {
                await context.Response.WriteAsync(context.Request.Method);
            }
        });
        using var lua = new LanternKit.Lua.LuaState();
        LuaBindings.RegisterWith(lua.Types);
        lua.Start();
        lua.SetGlobal("formUrl", server.Url("/form"));
        lua.SetGlobal("putUrl", server.Url("/put"));
        // Lua has no separate byte array type, so the overload is picked from the value: a string
        // becomes the form and a table of numbers the bytes. The error callbacks store text as
        // well, so a failure ends the wait and shows up in the comparison.
        Assert.True(lua.DoString("""
            answers = {}
            WWWUtils.RequestText(formUrl, "k1:v1;k2:v2", function(text) answers.form = text end, function(kind) answers.form = "error " .. tostring(kind) end, 5)
            WWWUtils.RequestText(putUrl, { 9, 8 }, function(text) answers.put = text end, function(kind) answers.put = "error " .. tostring(kind) end, 5)
            """));
        test.StepUntil(() => lua.DoString<bool>("return answers.form ~= nil and answers.put ~= nil"), "both answers");

        Assert.Equal("k1=v1,k2=v2", lua.DoString<string>("return answers.form"));
        Assert.Equal("PUT", lua.DoString<string>("return answers.put"));
        Assert.Contains(server.Received, r => r.Method == "POST" && r.PathAndQuery == "/form");
        Assert.Contains(server.Received, r => r.Method == "PUT" && r.Body.SequenceEqual(new byte[] { 9, 8 }));
    }

    [Fact]
    public void Bytes_are_put_and_the_answer_comes_back_as_text_or_bytes()
    {
        using var test = new HostTestRuntime();
        // The byte 255 cannot occur in valid UTF-8, so the byte request proves that its answer is
        // handed over without passing through text.
        using var server = LoopbackHttpServer.Start(context => context.Response.Body.WriteAsync(new byte[] { 1, 2, 255 }).AsTask());
        var put = new Handlers();
        var bytes = new Handlers();

        WWWUtils.RequestText(server.Url("/put"), [9, 8], put.Success, put.Error, 0);
        WWWUtils.RequestBytes(server.Url("/bytes"), bytes.Success, bytes.Error, 0);
        test.StepUntil(() => put.Done && bytes.Done, "both answers");

        Assert.Contains(server.Received, r => r.Method == "PUT" && r.Body.SequenceEqual(new byte[] { 9, 8 }));
        Assert.Equal(new byte[] { 1, 2, 255 }, Assert.Single(bytes.Successes)![0]);
    }

    [Fact]
    public void An_answer_that_comes_after_the_time_limit_is_reported_as_a_time_out_only()
    {
        using var test = new HostTestRuntime();
        // Holds the answer back until the test releases it, so that the test decides when it
        // arrives.
        var release = new TaskCompletionSource();
        using var server = LoopbackHttpServer.Start(async context =>
        {
            await release.Task;
            await context.Response.WriteAsync("late but fine");
        });
        var handlers = new Handlers();

        WWWUtils.RequestText(server.Url("/slow"), handlers.Success, handlers.Error, 2);
        // Engine time moves on only after the request has reached the server. The late answer then
        // belongs to a request that was really under way.
        test.StepUntil(() => !server.Received.IsEmpty, "the request to arrive");
        // Ten steps of 0.25 add 2.5 seconds, which is past the limit of 2.
        test.Step(0.25, frames: 10);
        release.SetResult();
        test.StepUntil(() => handlers.Done, "the late answer");

        Assert.Empty(handlers.Successes);
        var error = Assert.Single(handlers.Errors)!;
        Assert.Equal("TimeOut", error[0]);
        // The second argument is the elapsed time as a float. It has to lie above the limit of 2
        // seconds and includes the 2.5 stepped above.
        Assert.InRange(Assert.IsType<float>(error[1]), 2.01f, 3f);
    }

    /// <summary>
    /// The same HTML answer is used for both kinds. It cannot be decoded as a picture and so is an
    /// error there, but it is perfectly good text and counts as a success for a text request.
    /// </summary>
    [Theory]
    [InlineData("picture")]
    [InlineData("text")]
    public void Transport_failures_and_bodies_of_the_wrong_kind_go_to_the_error_handler(string kind)
    {
        using var test = new HostTestRuntime();
        using var server = LoopbackHttpServer.Answering(200, "<html>not a picture</html>", "text/html");
        var closed = $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/x";
        var wrongKind = new Handlers();
        var unreachable = new Handlers();

        if (kind == "picture")
        {
            WWWUtils.RequestTexture(server.Url("/pic"), wrongKind.Success, wrongKind.Error, 0);
            WWWUtils.RequestTexture(closed, unreachable.Success, unreachable.Error, 0);
        }
        else
        {
            WWWUtils.RequestText(server.Url("/text"), wrongKind.Success, wrongKind.Error, 0);
            WWWUtils.RequestText(closed, unreachable.Success, unreachable.Error, 0);
        }
        test.StepUntil(() => wrongKind.Done && unreachable.Done, "both outcomes");

        Assert.Equal("wwwError", Assert.Single(unreachable.Errors)![0]);
        if (kind == "picture")
            Assert.Equal("wwwError", Assert.Single(wrongKind.Errors)![0]);
        else
            Assert.Equal("<html>not a picture</html>", Assert.Single(wrongKind.Successes)![0]);
    }

    [Fact]
    public void A_picture_request_hands_over_the_decoded_picture()
    {
        using var test = new HostTestRuntime();
        // The unusual size of 3 by 2 shows that the texture was decoded from this PNG and is not
        // some default picture.
        var png = TestPictures.Png(3, 2);
        using var server = LoopbackHttpServer.Start(context => context.Response.Body.WriteAsync(png).AsTask());
        var handlers = new Handlers();
        WWWUtils.RequestTexture(server.Url("/p.png"), handlers.Success, handlers.Error, 5);
        test.StepUntil(() => handlers.Done, "the picture");
        var texture = Assert.IsType<Texture>(Assert.Single(handlers.Successes)![0]);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
    }

    [Fact]
    public void Stopped_requests_report_nothing()
    {
        using var test = new HostTestRuntime();
        using var server = LoopbackHttpServer.Answering(200, "answer");
        var all = new Handlers();
        var one = new Handlers();
        WWWUtils.RequestText(server.Url("/a"), all.Success, all.Error, 0);
        WWWUtils.RequestText(server.Url("/b"), all.Success, all.Error, 0);
        var task = WWWUtils.RequestText(server.Url("/c"), one.Success, one.Error, 0);
        // Stops only this request, before any frame has been stepped. The two started earlier must
        // still finish.
        WWWUtils.StopWWWCoroutine(task);
        test.StepUntil(() => all.Successes.Count == 2, "the two running requests");
        // Started and stopped with no step in between, so its answer must not raise the count
        // above 2.
        WWWUtils.RequestText(server.Url("/d"), all.Success, all.Error, 0);
        WWWUtils.StopAllWWWCoroutine();
        test.StepIdle();
        Assert.False(one.Done);
        Assert.Equal(2, all.Successes.Count);
        Assert.Empty(all.Errors);
    }

    [Fact]
    public void A_screenshot_without_a_window_fails_with_the_reason_and_uploads_nothing()
    {
        using var test = new HostTestRuntime();
        using var server = LoopbackHttpServer.Answering(200, "stored");
        var shot = new Handlers();
        var upload = new Handlers();
        // The headless runtime has no window to capture. The screenshot and the upload have
        // separate handlers, and a failed shot must end the work before the upload starts, so
        // neither a request nor a file may appear.
        WWWUtils.UploadScreenShot("shot.png", test.Folder, server.Url("/up"), 10, 10, 0, 0, "info", shot.Success, shot.Error, upload.Success, upload.Error, 0);
        test.Step();
        test.StepIdle(5);
        Assert.Contains("need a window", (string)Assert.Single(shot.Errors)![0]!);
        Assert.Empty(server.Received);
        Assert.False(File.Exists(Path.Combine(test.Folder, "shot.png")));
    }
}
