using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Net;

/// <summary>Owns the game's socket clients, gives each its turn every frame, and starts and stops the scripts' socket module.</summary>
public sealed partial class NetworkManager : SceneSingleton<NetworkManager>
{
    /// <summary>The clients in creation order; emptied only by <see cref="Reset"/>.</summary>
    public readonly List<SocketClient> socketList = [];

    /// <summary>Calls "SocketManager"."Start" once the Lua host is up.</summary>
    public void OnInit() => ScriptCalls.CallMethod("SocketManager", "Start");

    /// <summary>Calls "SocketManager"."Unload" when the game manager goes away.</summary>
    public void Unload() => ScriptCalls.CallMethod("SocketManager", "Unload");

    /// <summary>Makes a client for the server, owned by this manager.</summary>
    public SocketClient AddSocket(string ipAddress, int port)
    {
        var socket = new SocketClient(ipAddress, port) { netMgr = this };
        socketList.Add(socket);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[LoginTrace] NetworkManager.AddSocket ip={0}:{1} hash={2} listCount={3}", ipAddress, port, socket.GetHashCode(), socketList.Count));
        return socket;
    }

    /// <summary>Closes every client, without telling the scripts, and forgets them.</summary>
    public void Reset()
    {
        EngineLog.Info("[LoginTrace] NetworkManager.Reset 关闭并清空 socketList count=" + socketList.Count);
        foreach (var socket in socketList)
        {
            socket.Close();
        }
        socketList.Clear();
    }

    // The count is read before every step, so a client added by a handler during the pass gets its turn in it.
    protected override void Update()
    {
        for (var i = 0; i < socketList.Count; i++)
        {
            socketList[i].Update();
        }
    }

    protected override void OnApplicationQuit() => Reset();

    protected override void OnDestroy() => Reset();
}
