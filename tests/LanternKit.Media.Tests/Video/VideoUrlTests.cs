/*
 * Opens video locations over loopback HTTP against three kinds of peer: a server that delivers the
 * clip, a port where nothing listens, and a listener that accepts but never replies. The first
 * must give the same frame count as the fixture clip, the second a clear error, and the third must
 * neither block updates nor survive an abort. The small server at the end runs its accept loop as
 * a background task, which its owner ends through StopAsync or Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LanternKit.Engine.Media.Video;

namespace LanternKit.Media.Tests.Video;

/// <summary>URLs go through FFmpeg's own protocols: here HTTP from a one-file server on the loopback address.</summary>
[Collection(MediaCollection.Name)]
public sealed class VideoUrlTests(MediaFixture media)
{
    [Fact]
    public async Task A_clip_over_http_decodes_like_the_file()
    {
        using var server = new OneFileServer(File.ReadAllBytes(media.Mp4Path));
        using var decoder = new VideoDecoder();

        Assert.True(decoder.TryOpen(VideoSource.FromLocation($"http://127.0.0.1:{server.Port}/clip.mp4")), decoder.LastError);
        var buffer = new byte[decoder.FrameBufferSize];
        int frames = 0;
        // The limit of 1000 ends the loop even if the decoder never stops returning frames; the
        // count check below would then fail.
        while (decoder.DecodeNext(buffer, out _, out _) == VideoDecodeResult.Frame && frames < 1000)
            frames++;

        Assert.Equal(MediaFixture.Frames, frames);
        Assert.Equal(MediaFixture.Frames, decoder.Info.FrameCount);
        await server.StopAsync();
    }

    [Fact]
    public void A_url_nobody_answers_fails_with_a_readable_message()
    {
        // Port 0 lets the system pick a free port. Stopping the listener after reading the number
        // leaves an address where nothing listens.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var decoder = new VideoDecoder();

        Assert.False(decoder.TryOpen(VideoSource.FromUrl($"http://127.0.0.1:{port}/clip.mp4")));
        Assert.Contains("cannot open video", decoder.LastError);
    }

    [Fact]
    public async Task A_server_that_never_answers_leaves_the_frame_loop_free_and_abort_ends_the_open()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var source = VideoSource.FromUrl($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/stalled.mp4");
        try
        {
            using (var playback = new VideoPlayback { Source = source })
            {
                playback.Play();
                // The accept completes only once the worker has connected, so from here the open
                // is truly under way. Nothing is ever written to this client, which keeps the open
                // waiting.
                using var stalled = await listener.AcceptTcpClientAsync();
                // Ten updates cover one second of playback time while the open hangs. They must
                // return, and the state must stay at preparing until Stop.
                for (int i = 0; i < 10; i++)
                    playback.Update(0.1);
                Assert.True(playback.IsPreparing);
                playback.Stop();
                Assert.False(playback.IsPreparing);
            }

            // What Stop does to the worker: an abort ends a blocked open at once (the server's timeout would say otherwise).
            using var decoder = new VideoDecoder();
            // TryOpen blocks its caller, so it runs on a pool thread while this test accepts the
            // connection and then aborts.
            var opening = Task.Run(() => decoder.TryOpen(source));
            using var silent = await listener.AcceptTcpClientAsync();
            decoder.Abort();

            // WaitAsync turns an abort that does not work into a timeout failure instead of a hung
            // test run.
            Assert.False(await opening.WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.Contains("aborted", decoder.LastError);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>Serves one body to every GET, with no ranges, until stopped.</summary>
    private sealed class OneFileServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly Task serving;
        private readonly byte[] body;

        public OneFileServer(byte[] body)
        {
            this.body = body;
            listener.Start();
            // The real port is known only after Start, because the listener was created with port
            // 0.
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // ServeAsync runs on this thread up to its first pending await, so the body and the
            // started listener must be in place before this call.
            serving = ServeAsync();
        }

        public int Port { get; }

        public async Task StopAsync()
        {
            // Cancelling and closing the listener releases a pending accept. The loop then
            // returns, and the wait below collects its task.
            stop.Cancel();
            listener.Stop();
            try
            {
                await serving.WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch (OperationCanceledException)
            {
            }
        }

        /// <summary>
        /// May follow StopAsync, since cancelling and stopping twice does no harm. It does not wait
        /// for the serving task.
        /// </summary>
        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }

        private async Task ServeAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                using (client)
                {
                    var stream = client.GetStream();
                    var request = new StringBuilder();
                    var chunk = new byte[1024];
                    // The request may arrive in several pieces, so text is gathered until the
                    // blank line that ends the HTTP headers. A read of 0 means the client has
                    // closed its side.
                    while (!request.ToString().Contains("\r\n\r\n"))
                    {
                        int read = await stream.ReadAsync(chunk, stop.Token);
                        if (read == 0)
                            break;
                        request.Append(Encoding.ASCII.GetString(chunk, 0, read));
                    }
                    // The same answer goes out whatever was requested. Content-Length tells the
                    // client where the body ends, and the connection closes when the client is
                    // disposed below.
                    string header = $"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    try
                    {
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
                        await stream.WriteAsync(body, stop.Token);
                    }
                    catch (IOException)
                    {
                        // The decoder may close early once it has what it needs.
                    }
                }
            }
        }
    }
}
