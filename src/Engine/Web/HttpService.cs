using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace LanternKit.Engine.Web;

/// <summary>
/// The process's one HTTP client: a single connection pool that keeps connections alive between requests, bounds
/// every connect, and validates server certificates as the platform does. Transfers go through <see cref="HttpTransfer"/>.
/// </summary>
public static class HttpService
{
    /// <summary>How long opening a connection (name lookup, TCP and TLS) may take.</summary>
    public static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(10);

    /// <summary>How long an idle kept-alive connection stays in the pool.</summary>
    public static readonly TimeSpan IdleConnectionLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The shared client. Bodies are not decompressed: resumable downloads count the bytes of the wire, and no request
    /// asks for compression. Cookies are not kept between callers.
    /// </summary>
    internal static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        ConnectTimeout = ConnectLimit,
        PooledConnectionIdleTimeout = IdleConnectionLimit,
        // A bounded lifetime lets a changed name lookup (a moved content server) take effect.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        AllowAutoRedirect = true,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// True when <paramref name="failure"/> says the server could not be reached or the connection was lost
    /// (refused, unknown host, a limit passed, a reset), as against an answer that came and was wrong.
    /// </summary>
    public static bool IsNetworkFailure(Exception failure) => failure switch
    {
        TimeoutException => true,
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError
            or HttpRequestError.SecureConnectionError or HttpRequestError.ProxyTunnelError or HttpRequestError.ResponseEnded } => true,
        HttpIOException => true,
        HttpRequestException { InnerException: { } inner } => IsNetworkFailure(inner),
        IOException { InnerException: SocketException } => true,
        SocketException => true,
        _ => false,
    };
}
