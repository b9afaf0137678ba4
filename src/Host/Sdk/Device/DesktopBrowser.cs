using System.Diagnostics;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Sdk;

/// <summary>Opens web addresses in the desktop's browser.</summary>
internal static class DesktopBrowser
{
    /// <summary>Hands an http or https address to "xdg-open"; any other address is refused with a warning.</summary>
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.warning("OpenUrl refused \"" + url + "\": only http and https addresses are opened.");
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.warning("OpenUrl could not start the browser: " + ex.Message);
        }
    }
}
