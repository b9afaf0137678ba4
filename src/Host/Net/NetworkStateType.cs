namespace LanternKit.Host.Net;

/// <summary>The kinds of connection event a socket client reports to the main thread.</summary>
public enum NetworkStateType
{
    Connected = 0,
    ConnectFail = 1,
    Reconnected = 2,
    ReconnectFail = 3,
    Exception = 4,
    Disconnect = 5,
}
