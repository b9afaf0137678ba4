using System.Diagnostics;
using LanternKit.DevServer.Game;
using LanternKit.Lua;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Lua;
using LanternKit.Host.Net;

namespace LanternKit.Host.Tests.Net;

/// <summary>
/// A host on the manual clock with the sample TEA key, the real development game server on 127.0.0.1, and a Lua
/// "SocketManager" module that records every call the host makes into it (<see cref="Calls"/>).
/// </summary>
internal sealed class NetTestBed : IDisposable
{
    // Each host call into the module appends "Name" (and the body's first string for the body-carrying ones).
    private const string RecordingModule = """
        SocketManager = {}
        calls = {}
        local function note(name) calls[#calls + 1] = name end
        for _, name in ipairs({ "Start", "Unload", "OnConnect", "OnConnectFail", "OnReconnect", "OnReconnectFail", "OnDisconnect" }) do
            SocketManager[name] = function(client) note(name) end
        end
        function SocketManager.ReceiveClientHeartBeat(client, body) note("ReceiveClientHeartBeat") end
        function SocketManager.ReceiveErrorInfo(client, body) note("ReceiveErrorInfo:" .. body:ReadString()) end
        """;

    public NetTestBed(Misbehaviour initial = Misbehaviour.None, string? socketManager = null)
    {
        Host = new HostTestRuntime();
        AppConst.ApplyDeployment(new DeploymentSettings { TeaKey = SampleGame.SampleTeaKey });
        Server = GameServer.Start(0, SampleGame.SampleTeaKey, initial);
        AppConst.GameResRealPath = Path.Combine(Host.Folder, "ManagedResources");
        WriteScript("Main.lua", "function Main() end");
        WriteScript("Logic/SocketManager.lua", socketManager ?? RecordingModule);
        App.LuaMgr.InitLua();
        App.LuaMgr.InitStart();
        App.LuaMgr.DoFile("Logic/SocketManager");
    }

    public HostTestRuntime Host { get; }

    public GameServer Server { get; }

    public LuaManager Lua => App.LuaMgr;

    /// <summary>The module's calls so far, in order.</summary>
    public List<string> Calls => [.. (Lua.DoString<string>("return table.concat(calls, '|')") ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries)];

    public IEnumerable<string> Messages => Host.Messages;

    public SocketClient AddClient(int? port = null) => App.NetWorkMgr.AddSocket("127.0.0.1", port ?? Server.Port);

    /// <summary>A connected client whose Connected state has been handled.</summary>
    public SocketClient Connect()
    {
        var client = AddClient();
        client.TryConnect();
        StepUntil(() => client.m_isConnected, "the client connects");
        return client;
    }

    /// <summary>
    /// Steps frames of zero game time (or, with <paramref name="stepping"/> false, only waits) until the condition holds: the I/O threads need real time, but the game's timers
    /// must not move while they run. Fails after 10 s of real time.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, bool stepping = true)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"timed out waiting until {what}; log:\n{string.Join("\n", Messages.TakeLast(30))}");
            if (stepping)
            {
                Host.Step(0);
            }
            Thread.Yield();
        }
    }

    /// <summary>Moves game time on in frames of 0.05 s (one long step would be cut to the engine's longest frame).</summary>
    public void Advance(double seconds) => Host.Step(0.05, frames: (int)Math.Round(seconds / 0.05));

    /// <summary>Sends a development command to the server and waits until its reply has been handled.</summary>
    public void Command(SocketClient client, string command, int argument = 0, bool awaitReply = true)
    {
        Lua.DoString<bool>("replied = false return true");
        using var callback = Lua.DoString<LuaFunction>("return function() replied = true end")!;
        var body = new ByteBuffer();
        body.WriteString(command);
        body.WriteInt(argument);
        client.SendMessageWithCallBack(GameMessageIds.DevCommand, GameMessageIds.DevCommandReply, body, callback);
        if (awaitReply)
        {
            StepUntil(() => Lua.DoString<bool>("return replied"), $"the server answers the command {command}");
        }
    }

    public void WriteScript(string name, string text)
    {
        var path = Path.Combine(AppConst.GameResRealPath, "~Lua", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        App.NetWorkMgr.Reset();
        App.LuaMgr.Close();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        AppConst.ApplyDeployment(new DeploymentSettings());
        AppConst.UserId = 0;
        AppConst.Token = 0;
        Host.Dispose();
    }
}
