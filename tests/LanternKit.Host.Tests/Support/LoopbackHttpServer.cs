using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LanternKit.Host.Tests.Support;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 and an ephemeral port that answers each path with raw bytes written as given, so tests
/// can send what a well-behaved server would not (a body longer or shorter than announced, no answer at all).
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, byte[]?> answers = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;

    public LoopbackHttpServer()
    {
        listener.Start();
        accepting = AcceptAsync();
    }

    /// <summary>Each request received, its head and body as text, in arrival order.</summary>
    public List<string> Requests { get; } = [];

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>Answers say nothing of closing and the connection serves the next request; set before the first request.</summary>
    public bool KeepAlive { get; init; }

    private int connections;

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    /// <summary>Answers a path with a status and a body; Content-Length is the given one, or the body's length.</summary>
    public void Answer(string path, int status, string body, int? contentLength = null) => Answer(path, status, Encoding.UTF8.GetBytes(body), contentLength);

    public void Answer(string path, int status, byte[] body, int? contentLength = null)
    {
        var closing = KeepAlive ? "" : "Connection: close\r\n";
        var head = $"HTTP/1.1 {status} Status\r\nContent-Length: {contentLength ?? body.Length}\r\n{closing}\r\n";
        answers[path] = [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    /// <summary>Reads the request on a path and never answers it.</summary>
    public void Stall(string path) => answers[path] = null;

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        accepting.Wait();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        var connections = new List<Task>();
        try
        {
            while (true)
                connections.Add(ServeAsync(await listener.AcceptTcpClientAsync(stop.Token)));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Dispose stopped the listener: by timing that shows as a cancel, a socket error or "not listening".
        }
        await Task.WhenAll(connections);
    }

    private async Task ServeAsync(TcpClient client)
    {
        Interlocked.Increment(ref connections);
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                do
                {
                    var path = await ReadRequestAsync(stream);
                    if (path.Length == 0)
                        break;
                    if (!answers.TryGetValue(path, out var answer))
                    {
                        answer = Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    }
                    if (answer is null)
                    {
                        await Task.Delay(Timeout.Infinite, stop.Token);
                    }
                    await stream.WriteAsync(answer, stop.Token);
                }
                while (KeepAlive);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
            {
            }
        }
    }

    private async Task<string> ReadRequestAsync(NetworkStream stream)
    {
        var received = new List<byte>();
        var buffer = new byte[1024];
        int headEnd;
        while ((headEnd = Encoding.ASCII.GetString(received.ToArray()).IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
        {
            int read = await stream.ReadAsync(buffer, stop.Token);
            if (read == 0)
                return "";
            received.AddRange(buffer.AsSpan(0, read));
        }
        var head = Encoding.ASCII.GetString(received.ToArray(), 0, headEnd);
        var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        int length = lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
        while (received.Count < headEnd + 4 + length)
        {
            int read = await stream.ReadAsync(buffer, stop.Token);
            if (read == 0)
                break;
            received.AddRange(buffer.AsSpan(0, read));
        }
        lock (Requests)
            Requests.Add(Encoding.UTF8.GetString(received.ToArray()));
        // "GET /path HTTP/1.1"
        var requestLine = head.Split("\r\n")[0].Split(' ');
        return requestLine.Length > 1 ? requestLine[1] : "";
    }
}
