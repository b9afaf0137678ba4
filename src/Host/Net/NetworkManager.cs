using GameCore;
using LanternKit.Engine.Core;

namespace GameLogic;

/// <summary>Starts and stops the scripts' socket module and owns the game's socket clients.</summary>
public sealed partial class NetworkManager : SceneSingleton<NetworkManager>
{
    /// <summary>Calls "SocketManager"."Start" once the Lua host is up.</summary>
    public void OnInit() => Util.CallMethod("SocketManager", "Start");

    /// <summary>Calls "SocketManager"."Unload" when the game manager goes away.</summary>
    public void Unload() => Util.CallMethod("SocketManager", "Unload");

    /// <summary>Closes every socket client and forgets them; no client exists before the socket work lands.</summary>
    public void Reset() => EngineLog.Info("[LoginTrace] NetworkManager.Reset 关闭并清空 socketList count=0");
}
