using System.Collections;
using System.Globalization;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Host.Sdk;
using LanternKit.Host.Audio;
using LanternKit.Host.Config;
using LanternKit.Host.Http;
using LanternKit.Host.Logging;
using LanternKit.Host.Lua;
using LanternKit.Host.Net;
using LanternKit.Host.Resources;
using LanternKit.Host.Update;
using LanternKit.Host.Reporting;
using LanternKit.Host.Scripting;

using LanternKit.Host.Util;

namespace LanternKit.Host.Boot;

/// <summary>
/// The application object: initialises configuration and versions, starts the Lua host and the remote log reporter,
/// restarts the game, forwards pause, focus and quit to the scripts, and reaches every manager.
/// </summary>
public sealed class App : SceneSingleton<App>
{
    public static LanternKit.Host.Resources.ResourcesManager ResMgr => LanternKit.Host.Resources.ResourcesManager.Instance;

    public static AssetBundleManager AssetBundleMgr => AssetBundleManager.Instance;

    public static LuaManager LuaMgr => LuaManager.Instance;

    public static ObjectPoolManager ObjectPoolMgr => ObjectPoolManager.Instance;

    public static NetworkManager NetWorkMgr => NetworkManager.Instance;

    public static CompressManager CompressMgr => CompressManager.Instance;

    /// <summary>
    /// Destroying this manager unloads the network and closes the Lua state, so it has to live as
    /// long as both are needed.
    /// </summary>
    public static GameManager GameMgr => GameManager.Instance;

    public static ImageDownloadManager ImageDownloadMgr => ImageDownloadManager.Instance;

    public static SpeakManager SpeakMgr => SpeakManager.Instance;

    public static SDKManager SDKMgr => SDKManager.Instance;

    public static VersionManager VersionMgr => VersionManager.Instance;

    public static ConfigManager ConfigMgr => ConfigManager.Instance;

    private HostServices? services;

    /// <summary>The services the composition made for this runtime; reached through their doors when the host was not composed (a tool's runtime).</summary>
    [LanternKit.Lua.Binding.LuaHide]
    public HostServices Services
    {
        get => services ?? new HostServices(LuaMgr, NetWorkMgr, ResourceDownloadManager.Instance, LanternKit.Host.Story.FavorVideoResourceManager.Instance, SendLogToServer.Instance);
        internal set => services = value;
    }

    /// <summary>Reads the configuration and the version files. Never throws.</summary>
    public void Initialize()
    {
        EngineLog.Info("### App.Initialize() called");
        try
        {
            EngineLog.Info("### Calling ConfigMgr.Init()");
            // An exception here also skips VersionMgr.Initialize; only the log shows it.
            ConfigMgr.Init();
            EngineLog.Info("### ConfigMgr.Init() completed");
            EngineLog.Info("### Calling VersionMgr.Initialize()");
            VersionMgr.Initialize();
            EngineLog.Info("### VersionMgr.Initialize() completed");
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "### App.Initialize() failed: {0}", ex.Message));
        }
        EngineLog.Info("### App.Initialize() finished");
    }

    /// <summary>Clears the downloaded-bundle cache, starts the Lua host and the remote log reporter. Never throws.</summary>
    public void StartUp()
    {
        EngineLog.Info("### App.StartUp() called");
        try
        {
            EngineLog.Info("### Clearing cache");
            BundleCache.Clear();
            EngineLog.Info("### Calling InitManager()");
            InitManager();
            EngineLog.Info("### InitManager() completed");
            if (!AppConst.bundleMode)
            {
                // Without bundles no update panel starts the resources manager: folder mode starts its loader here.
                EngineLog.Info("### Calling ResMgr.Initialize(false)");
                ResMgr.Initialize(false);
                EngineLog.Info("### ResMgr.Initialize(false) completed");
            }
            EngineLog.Info("### Calling InitLuaMgr()");
            InitLuaMgr();
            EngineLog.Info("### InitLuaMgr() completed");
            EngineLog.Info("### Calling SendLogToServer.Instance.Init()");
            Services.Reporter.Init();
            EngineLog.Info("### SendLogToServer.Instance.Init() completed");
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "### App.StartUp() failed: {0}", ex.Message));
        }
        EngineLog.Info("### App.StartUp() finished");
    }

    public void InitManager()
    {
    }

    public void InitResMgr()
    {
    }

    /// <summary>The Lua start sequence; a failing call skips the rest and is logged. Never throws.</summary>
    public void InitLuaMgr()
    {
        EngineLog.Info("### InitLuaMgr() called");
        var (lua, network) = (Services.Lua, Services.Network);
        try
        {
            Run("LuaMgr.InitLua()", () => lua.InitLua());
            Run("LuaMgr.InitStart()", () => lua.InitStart());
            Run("LuaMgr.DoFile(\"Logic/Game\")", () => lua.DoFile("Logic/Game"));
            Run("LuaMgr.DoFile(\"Logic/SocketManager\")", () => lua.DoFile("Logic/SocketManager"));
            Run("NetWorkMgr.OnInit()", () => network.OnInit());
            Run("Util.CallMethod(\"Game\", \"Initialize\")", () => ScriptUtil.CallMethod("Game", "Initialize"));
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "### InitLuaMgr() failed: {0}", ex.Message));
        }
        EngineLog.Info("### InitLuaMgr() finished");

        static void Run(string text, Action call)
        {
            EngineLog.Info("### Calling " + text);
            call();
            EngineLog.Info("### " + text + " completed");
        }
    }

    /// <summary>Starts the restart task: unload everything, reset Lua, the network and the image downloads, update and start Lua again.</summary>
    public void ReStart()
    {
        try
        {
            // The try block covers starting the task only; the steps after its yield run later,
            // when this method has already returned.
            StartTask(BeginReStart());
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.ToString());
        }
    }

    public void CallLuaMessage(string msgID, object? data) => ScriptUtil.CallMethod("Network", "OnLuaMessage", msgID, data);

    protected override void OnApplicationFocus(bool focused) => ScriptUtil.CallMethod("Game", "OnApplicationFocus", focused);

    protected override void OnApplicationPause(bool paused)
    {
        Services.Reporter.SetPaused(paused);
        ScriptUtil.CallMethod("Game", "OnApplicationPause", paused);
    }

    protected override void OnApplicationQuit()
    {
        Services.Reporter.MarkQuit();
        ScriptUtil.CallMethod("Game", "OnApplicationQuit");
    }

    private IEnumerator BeginReStart()
    {
        EngineLog.Info("[LoginTrace] App.BeginReStart LuaReset + NetworkManager.Reset");
        ResMgr.UnLoadAll();
        yield return Wait.EndOfFrame;
        Services.Lua.Reset();
        Services.Network.Reset();
        ImageDownloadMgr.Reset();
        ScriptUtil.m_lan = 0;
        UpdateManager.Instance.StartUp();
        if (!AppConst.bundleMode && !EngineRuntime.Current.Options.IsDevelopmentHost)
        {
            // Without bundles no update panel follows to start Lua: the restart does it, as the boot's direct branch did.
            StartUp();
        }
    }
}
