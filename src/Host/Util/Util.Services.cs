/*
 * Thin static wrappers over the Lua manager, the engine runtime's network state and the desktop's
 * browser launcher, independent of one another. A refused address or a browser that fails to start
 * ends in a logged warning.
 */
using System.Diagnostics;
using LanternKit.Engine.Core;

namespace GameLogic;

public static partial class Util
{
    /// <summary>Lua garbage collection, then a managed collection.</summary>
    public static void ClearMemory()
    {
        // Lua collects first, so managed objects that it lets go of can be reclaimed by the
        // collection that follows.
        LuaManager.Instance.LuaGC();
        GC.Collect();
    }

    public static bool NetAvailable => EngineRuntime.Current.Reachability != InternetReachability.NotReachable;

    public static bool IsWifi => EngineRuntime.Current.Reachability == InternetReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Opens a web address in the desktop's browser; only http and https addresses are handed on.</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            LogWarning("OpenUrl refused \"" + url + "\": only http and https addresses are opened.");
            return;
        }
        try
        {
            // Without a shell and through ArgumentList, the address arrives as one argument, so
            // characters such as & keep their plain meaning.
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            LogWarning("OpenUrl could not start the browser: " + ex.Message);
        }
    }

    public static string GetDownloadPackageUrl() => AppConst.Download_apk_Url;
}
