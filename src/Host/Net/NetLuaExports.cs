using LanternKit.Lua.Binding;

namespace LanternKit.Host.Net;

/// <summary>The network classes the scripts reach, for the Lua export list.</summary>
public static class NetLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("GameLogic", typeof(NetworkManager), typeof(ByteBuffer), typeof(NetMsg), typeof(NetworkStateInfo), typeof(NetworkStateType), typeof(IDispatcher), typeof(SimpleDispatcher), typeof(TEA)),
        .. LuaExport.In("", typeof(SocketClient)),
    ];
}
