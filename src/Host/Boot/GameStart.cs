/*
 * Chooses how the game starts from the AppConst switches, which GameSettings fills in its Awake.
 * Each branch initializes App and then starts UpdateManager; they differ in when the gate
 * preference is written and in how failures are handled. The direct branch also calls App.StartUp
 * itself, the same call HostComposition hands to UpdatePanel.StartGame. The gate is a stored
 * preference, so the panel waiting on it needs no reference to this component.
 */
using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Host.Sdk;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;
using LanternKit.Host.Update;
using LanternKit.Host.Reporting;
using LanternKit.Host.Scripting;

namespace LanternKit.Host.Boot;

/// <summary>
/// The entry component of the first scene: before its first frame it writes the start gate and takes one of the
/// start-up branches (development host, bundle mode with or without SDK login, or direct).
/// </summary>
public sealed class GameStart : Component
{
    /// <summary>The preferences key of the start gate that the update panel waits on.</summary>
    public const string GateKey = UpdatePanel.StartGateKey;

    protected override void Start()
    {
        EngineRuntime.Current.State.ShaderGlobals.SetFloat("SceneScale", 1.5f);
        var runtime = EngineRuntime.Current;
        var isDevelopmentHost = runtime.Options.IsDevelopmentHost;
        EngineLog.Info("### GameStart");
        EngineLog.Info("isDevelopmentHost = " + (isDevelopmentHost ? "True" : "False"));
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "AppConst.bundleMode = {0}", AppConst.bundleMode ? "True" : "False"));
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "AppConst.isUpdate = {0}", AppConst.isUpdate ? "True" : "False"));
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "AppConst.isSDKLogin = {0}", AppConst.isSDKLogin ? "True" : "False"));

        // All four conditions must hold to stop here. The return comes before any branch, so the
        // gate is not written, and neither App nor UpdateManager is started.
        if (isDevelopmentHost && AppConst.bundleMode && AppConst.isUpdate && !Directory.Exists(ScriptUtil.AppContentPath))
        {
            EngineLog.Error("The platform resources have not been packed: build them and move them into the packaged data directory (" + ScriptUtil.AppContentPath + ").");
            return;
        }

        // Tested before bundleMode, so a development host takes this branch even when bundleMode
        // is true.
        if (isDevelopmentHost)
        {
            OpenGate(runtime);
            App.Instance.Initialize();
            UpdateManager.Instance.StartUp();
        }
        else if (AppConst.bundleMode)
        {
            StartBundleMode(runtime);
        }
        else
        {
            StartDirect(runtime);
        }

        SdkCustomEvent.CustomEvent("游戏激活");
        EngineLog.Info("### GameStart finished");
    }

    private static void StartBundleMode(EngineRuntime runtime)
    {
        EngineLog.Info("Entering bundleMode path");
        // With isSDKLogin false, the short-circuit opens the gate without touching SDKManager.
        // With it true, the gate opens at once only if IsInit is already true; otherwise the
        // launch callback opens it.
        if (!AppConst.isSDKLogin || SDKManager.Instance.IsInit)
        {
            EngineLog.Info("Normal bundleMode path, calling playSplash()");
            OpenGate(runtime);
        }
        else
        {
            EngineLog.Info("SDK Login path");
            SendLogToServer.Instance.SetAnalytics("2");
            SDKManager.Instance.Initialize();
            SDKManager.Instance.onInitLaunchCallback += _ => OpenGate(runtime);
        }
        EngineLog.Info("### playSplash() called");
        EngineLog.Info("### Calling App.Instance.Initialize()");
        // Runs in both cases without waiting for the gate. Nothing is caught here, so an exception
        // leaves Start and skips the remaining steps.
        App.Instance.Initialize();
        EngineLog.Info("### Calling UpdateManager.Instance.StartUp()");
        UpdateManager.Instance.StartUp();
        EngineLog.Info("### playSplash() finished");
    }

    private static void StartDirect(EngineRuntime runtime)
    {
        EngineLog.Info("bundleMode is false, initializing directly");
        OpenGate(runtime);
        // Each step has its own guard: if Initialize throws, the error is logged and both StartUp
        // calls are still tried.
        Guarded("App.Instance.Initialize()", () =>
        {
            EngineLog.Info("### Checking App.Instance");
            // Fetched inside the guard, so a failure while obtaining the instance is also logged
            // as this step's.
            var app = App.Instance;
            EngineLog.Info("### Calling App.Instance.Initialize()");
            app.Initialize();
            EngineLog.Info("### App.Instance.Initialize() completed");
        });
        Guarded("UpdateManager.Instance.StartUp()", () =>
        {
            EngineLog.Info("### Checking UpdateManager.Instance");
            var updateManager = UpdateManager.Instance;
            EngineLog.Info("### Calling UpdateManager.Instance.StartUp()");
            updateManager.StartUp();
            EngineLog.Info("### UpdateManager.Instance.StartUp() completed");
        });
        Guarded("App.Instance.StartUp()", () =>
        {
            EngineLog.Info("### Calling App.Instance.StartUp() (non-bundleMode path)");
            App.Instance.StartUp();
            EngineLog.Info("### App.Instance.StartUp() completed");
        });
    }

    /// <summary>
    /// The step name becomes part of the format string, so it must contain no braces; the exception
    /// message is passed as an argument and may contain them.
    /// </summary>
    private static void Guarded(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "### " + step + " failed: {0}", ex.Message));
        }
    }

    /// <summary>
    /// Safe to repeat, since each call stores the same value under the same key; Save follows
    /// SetInt so that the new value is included.
    /// </summary>
    private static void OpenGate(EngineRuntime runtime)
    {
        runtime.Preferences.SetInt(GateKey, 2);
        runtime.Preferences.Save();
    }
}
