namespace LanternKit.Host.Config;

/// <summary>
/// The game-server connections' settings: the traffic's TEA key (null when the deployment gives none; never logged),
/// the largest incoming packet, and the connect limit in seconds the scripts start from.
/// </summary>
public sealed record SocketSettings(int[]? TeaKey, int MaxIncomingPacketLength, float ConnectTimeoutSeconds);
