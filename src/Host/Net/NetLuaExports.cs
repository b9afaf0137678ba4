namespace GameLogic;

/// <summary>The network classes the scripts reach, for the Lua export list.</summary>
public static class NetLuaExports
{
    public static readonly Type[] Types =
    [
        typeof(SocketClient), typeof(ByteBuffer), typeof(NetMsg), typeof(NetworkStateInfo), typeof(NetworkStateType),
        typeof(IDispatcher), typeof(SimpleDispatcher), typeof(TEA),
    ];
}
