/*
 * Answers the device utility class's calls with this machine's facts, the clipboard and the
 * drawing area's shape. JavaBridge registers Definition under ClassName, and its handlers compute
 * their answers when called, so a changed network or window size shows in the next call.
 */
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Engine.Android;

/// <summary>The desktop form of the device utility plug-in class "com.quillrock.androidutils.AndroidDeviceInfo".</summary>
public static class DeviceInfoPlugin
{
    public const string ClassName = "com.quillrock.androidutils.AndroidDeviceInfo";

    /// <summary>
    /// One shared object, returned by each "instance" call; its Init reads the first argument as a
    /// JavaObject and keeps nothing.
    /// </summary>
    private static readonly JavaObject Instance = new(ClassName, new JavaMethods()
        .Add("Init", args => { _ = JavaMethods.Arg<JavaObject>(args, 0); }));

    public static JavaClassDefinition Definition { get; } = new(ClassName, new JavaMethods()
        .Add("instance", _ => Instance)
        .Add("GetDeviceBrand", _ => DesktopDeviceFacts.Brand)
        .Add("GetDeviceModel", _ => DesktopDeviceFacts.Model)
        .Add("GetSystemVersion", _ => DesktopDeviceFacts.SystemVersion)
        .Add("GetScreenRatio", args => WithContext(args, ScreenRatio))
        .Add("GetOperatorName", args => WithContext(args, () => ""))
        .Add("GetNetworkType", args => WithContext(args, () => DesktopDeviceFacts.NetworkType))
        .Add("GetLocalIpAddress", args => WithContext(args, () => DesktopDeviceFacts.LocalIpAddress))
        .Add("GetDeviceID", _ => DesktopDeviceFacts.DeviceId)
        .Add("GetIMEICode", _ => "")
        .Add("getAppName", _ => DesktopDeviceFacts.AppName)
        .Add("getVersionName", _ => DesktopDeviceFacts.VersionName)
        .Add("getVersionCode", _ => DesktopDeviceFacts.VersionCode)
        .Add("getPackageName", _ => DesktopDeviceFacts.PackageName)
        .Add("CopyToClipBoard", args => { Clipboard.Text = JavaMethods.Arg<string>(args, 0); })
        .Add("PasteFromClipBoard", args => WithContext(args, () => Clipboard.Text)),
        new Dictionary<string, Func<object?>>());

    /// <summary>Height over width of the drawing area, as "1.78".</summary>
    private static string ScreenRatio()
    {
        var screen = EngineRuntime.Current.Screen;
        // The cast keeps the fraction that integer division would drop: 960 over 540 gives "1.78",
        // not 1. A width of zero or less gives "" instead of a division by zero.
        return screen.Width <= 0 ? "" : ((double)screen.Height / screen.Width).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// For methods whose first argument is a Java object: it is read for its type and then
    /// discarded, and the answer is computed only after that read succeeds.
    /// </summary>
    private static string WithContext(object?[] args, Func<string> answer)
    {
        _ = JavaMethods.Arg<JavaObject>(args, 0);
        return answer();
    }
}
