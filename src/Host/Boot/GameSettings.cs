/*
 * Pushes the switches of a settings record into the static fields of BaseLogger and AppConst, in
 * Awake and again in each Update. While a record is set, a value written to one of those fields
 * elsewhere lasts only until the next Update.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Sdk;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Boot;

/// <summary>The first scene's settings component: copies its record into the logger and <see cref="AppConst"/> when created and on every frame.</summary>
public sealed class GameSettings : Component
{
    public SettingInfo? settingInfo;

    public void InitGameSettings()
    {
        // Without a record, the logger and AppConst keep the values they already have.
        if (settingInfo is { } info)
        {
            BaseLogger.isDebug = info.isDebug;
            BaseLogger.level = info.logLevel;
            AppConst.bundleMode = info.bundleMode;
            AppConst.isUpdate = info.isUpdate;
            AppConst.isGuide = info.isGuide;
            AppConst.isOpenGM = info.isOpenGM;
            AppConst.isSDK = info.isSDK;
            AppConst.isSDKLogin = info.isSDKLogin;
            AppConst.luaBundleMode = info.luaBundleMode;
            AppConst.isOpenTLog = info.isOpenTLog;
            AppConst.isOpenBLog = info.isOpenBLog;
            AppConst.originLan = info.originLan;
            AppConst.offlineMode = info.offlineMode;
            AppConst.ChannelType = SDKChannelConfigManager.Instance.channelType;
        }
        // Outside the null check, so a changed GameFrameRate reaches the engine at the next Update
        // even without a record.
        EngineRuntime.Current.Time.TargetFrameRate = AppConst.GameFrameRate;
    }

    protected override void Awake() => InitGameSettings();

    protected override void Update() => InitGameSettings();
}
