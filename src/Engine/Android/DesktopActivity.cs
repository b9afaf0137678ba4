/*
 * Maps the method names called on the activity to desktop handlers. Account and service calls go
 * to one DesktopChannelSdk, which sends its answers later through JavaBridge.SendMessage, while
 * the WiFi and battery queries return their value directly from DesktopDeviceFacts.
 */
namespace LanternKit.Engine.Android;

/// <summary>The running activity of the desktop build: the channel SDK's methods, and the WiFi and battery queries.</summary>
public sealed class DesktopActivity : JavaObject
{
    public DesktopActivity() : this(new DesktopChannelSdk())
    {
    }

    public DesktopActivity(DesktopChannelSdk sdk) : base(JavaBridge.PlayerActivityClass, Methods(sdk))
    {
        Sdk = sdk;
    }

    public DesktopChannelSdk Sdk { get; }

    /// <summary>
    /// Static because it runs as an argument to the base constructor, before Sdk is assigned; the
    /// handlers therefore capture the parameter. The device facts sit inside lambdas, so they are
    /// read afresh at each call.
    /// </summary>
    private static JavaMethods Methods(DesktopChannelSdk sdk) => new JavaMethods()
        .Add("Init", _ => sdk.Init())
        .Add("Login", _ => sdk.Login())
        .Add("Logout", _ => sdk.Logout())
        .Add("IsSupportExit", _ => true)
        .Add("ExitGame", _ => sdk.Exit())
        .Add("SubmitExtraData", args => sdk.SubmitExtraData(args))
        .Add("Bind", _ => sdk.Notify("bind"))
        .Add("CustomerService", _ => sdk.Notify("customerService"))
        .Add("Relation", args => sdk.Notify("relation:" + JavaMethods.Arg<string>(args, 0)))
        .Add("Cancellation", _ => sdk.Notify("cancellation"))
        .Add("LoginPanel_Btn1", _ => sdk.SwitchAccount())
        .Add("LoginPanel_Btn2", _ => sdk.Notify("loginPanelButton2"))
        .Add("CustomEvent", args => sdk.CustomEvent(JavaMethods.Arg<int>(args, 0), JavaMethods.Arg<string>(args, 1)))
        .Add("ObtainWifiInfo", _ => DesktopDeviceFacts.WifiInfo)
        .Add("MonitorBatteryState", _ => DesktopDeviceFacts.BatteryLevel);
}
