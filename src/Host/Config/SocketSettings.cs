namespace LanternKit.Host.Config;

/// <summary>
/// The game-server connections' settings: the traffic's TEA key (null when the deployment gives none; never logged),
/// the largest incoming packet, and the connect limit in seconds the scripts start from.
/// </summary>
public sealed record SocketSettings(int[]? TeaKey, int MaxIncomingPacketLength, float ConnectTimeoutSeconds)
{
    /// <summary>Default cap of an incoming packet's plaintext length: 16 MiB.</summary>
    public const int DefaultMaxIncomingPacketLength = 16 * 1024 * 1024;
}
