namespace LanternKit.Engine.Android;

/// <summary>
/// The running activity of the desktop build: the WiFi and battery queries, and whatever methods the program's own
/// Java side gives its activity (a game's channel SDK), handed in by a program that derives from it.
/// </summary>
public class DesktopActivity : JavaObject
{
    public DesktopActivity() : this(new JavaMethods())
    {
    }

    /// <param name="programMethods">The methods the program's activity adds; the device queries join them.</param>
    public DesktopActivity(JavaMethods programMethods) : base(JavaBridge.PlayerActivityClass, programMethods
        .Add("ObtainWifiInfo", _ => DesktopDeviceFacts.WifiInfo)
        .Add("MonitorBatteryState", _ => DesktopDeviceFacts.BatteryLevel))
    {
    }
}
