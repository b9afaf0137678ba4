/*
 * Exercises StreamingFileRequest against a temporary folder and a loopback HTTP server that hold
 * the same six bytes. Address turns a short kind name into a path or address, and Finished blocks
 * until the request reports done, after which the tests read Error, Succeeded and Data. xUnit
 * builds a new instance for each test case, so folder and server are not shared between cases.
 */
using LanternKit.Host.Tests.Support;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

public sealed class StreamingFileRequestTests : IDisposable
{
    private static readonly byte[] Clip = [0, 1, 2, 3, 250, 251];

    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-streaming-").FullName;
    private readonly LoopbackHttpServer server = new();

    public StreamingFileRequestTests()
    {
        // The space becomes %20 in the file URL, so that case passes only if the address is
        // unescaped before the file is opened.
        File.WriteAllBytes(Path.Combine(folder, "a clip.mp4"), Clip);
        server.Answer("/clip.mp4", 200, Clip);
    }

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        server.Dispose();
    }

    // The fetch runs on the thread pool; one that never ends trips the test time limit.
    private static StreamingFileRequest Finished(StreamingFileRequest request)
    {
        SpinWait.SpinUntil(() => request.IsDone);
        return request;
    }

    private string Address(string kind) => kind switch
    {
        "path" => Path.Combine(folder, "a clip.mp4"),
        "file url" => new Uri(Path.Combine(folder, "a clip.mp4")).AbsoluteUri,
        "http" => server.Url("/clip.mp4"),
        "http 404" => server.Url("/missing.mp4"),
        "missing path" => Path.Combine(folder, "missing.mp4"),
        "jar" => "jar:file:///data/app/base.apk!/assets/clip.mp4",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [InlineData("path")]
    [InlineData("file url")]
    [InlineData("http")]
    public void Files_paths_and_http_addresses_fetch_the_whole_file(string kind)
    {
        using var request = Finished(new StreamingFileRequest(Address(kind)));
        Assert.Null(request.Error);
        Assert.True(request.Succeeded);
        Assert.Equal(Clip, request.Data);
    }

    [Theory]
    [InlineData("http 404", "404")]
    [InlineData("missing path", "missing.mp4")]
    [InlineData("jar", "this platform has no app archive to read jar:file:///data/app/base.apk!/assets/clip.mp4")]
    public void A_fetch_that_cannot_succeed_says_why_and_has_no_data(string kind, string reason)
    {
        using var request = Finished(new StreamingFileRequest(Address(kind)));
        Assert.False(request.Succeeded);
        Assert.Contains(reason, request.Error);
        Assert.Empty(request.Data);
    }

    [Fact]
    public void Disposing_a_fetch_that_waits_on_the_server_cancels_it()
    {
        server.Stall("/slow.mp4");
        var request = new StreamingFileRequest(server.Url("/slow.mp4"));
        // The server holds its answer back, so Dispose meets a fetch still in progress.
        Assert.False(request.IsDone);
        request.Dispose();
        // Cancellation may complete on another thread, hence the second wait; Error and Succeeded
        // are then read from the disposed request.
        Finished(request);
        Assert.Equal("cancelled", request.Error);
        Assert.False(request.Succeeded);
    }
}
