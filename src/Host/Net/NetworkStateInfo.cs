namespace LanternKit.Host.Net;

/// <summary>A connection event waiting for the main thread, with its reason text when it has one.</summary>
public sealed class NetworkStateInfo(NetworkStateType type, string? msg)
{
    public NetworkStateType type = type;
    public string? msg = msg;
}
