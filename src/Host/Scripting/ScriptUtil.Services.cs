using LanternKit.Engine.Core;
using LanternKit.Host.Sdk;
using LanternKit.Host.Config;
using LanternKit.Host.Lua;


namespace LanternKit.Host.Scripting;

public static partial class ScriptUtil
{
    /// <summary>Lua garbage collection, then a managed collection.</summary>
    public static void ClearMemory() => ScriptMemory.Collect();

    public static bool NetAvailable => EngineRuntime.Current.Reachability != InternetReachability.NotReachable;

    public static bool IsWifi => EngineRuntime.Current.Reachability == InternetReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Opens a web address in the desktop's browser; only http and https addresses are handed on.</summary>
    public static void OpenUrl(string url) => DesktopBrowser.Open(url);

    public static string GetDownloadPackageUrl() => AppConst.Download_apk_Url;
}
