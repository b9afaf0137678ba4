using LanternKit.Host.Logging;

namespace LanternKit.Host.Config;

/// <summary>The first scene's settings record: build switches that the first scene's <c>GameSettings</c> component copies into <see cref="AppConst"/>.</summary>
[Serializable]
public sealed class SettingInfo
{
    public LogLevel logLevel = LogLevel.All;
    public bool isDebug;
    public bool bundleMode;
    public bool luaBundleMode;
    public bool isUpdate;
    public bool isSDK;
    public bool isSDKLogin;
    public bool isGuide;
    public bool isOpenGM;
    public bool isOpenTLog;
    public bool isOpenBLog;
    public int originLan;
    public bool offlineMode;
}
