using System.Globalization;

namespace LanternKit.Host.Config;

/// <summary>
/// The log collector's address from the deployment's "logCollectorHost": a host name or address, with an optional
/// ":port" (9091 when left out; an IPv6 address with a port is written in brackets), so two collectors on one
/// machine can each be named.
/// </summary>
public static class CollectorAddress
{
    public const int DefaultPort = 9091;

    /// <summary>"http://host:port" for <paramref name="hostAndPort"/>, or null when it is not a host with an optional port.</summary>
    public static string? TryBase(string hostAndPort)
    {
        string host;
        var portText = "";
        if (hostAndPort.StartsWith('['))
        {
            var close = hostAndPort.IndexOf(']');
            if (close < 0 || close + 1 < hostAndPort.Length && hostAndPort[close + 1] != ':')
            {
                return null;
            }
            host = hostAndPort[1..close];
            portText = close + 1 < hostAndPort.Length ? hostAndPort[(close + 2)..] : "";
        }
        else if (hostAndPort.Count(c => c == ':') == 1)
        {
            var colon = hostAndPort.IndexOf(':');
            (host, portText) = (hostAndPort[..colon], hostAndPort[(colon + 1)..]);
        }
        else
        {
            host = hostAndPort; // a name, an IPv4 address or a bare IPv6 address
        }
        var port = DefaultPort;
        if (hostAndPort.EndsWith(':') || portText.Length > 0
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            return null;
        }
        return Uri.CheckHostName(host) switch
        {
            UriHostNameType.Unknown => null,
            UriHostNameType.IPv6 => $"http://[{host}]:{port}",
            _ => $"http://{host}:{port}",
        };
    }
}
