using LanternKit.Engine.Android;

namespace LanternKit.Host.Sdk;

/// <summary>
/// The game's activity on the desktop: the engine's activity with the channel SDK's methods, which the proxy calls
/// by name as it would on the phone, answered by a <see cref="DesktopChannelSdk"/>.
/// </summary>
public sealed class DesktopSdkActivity : DesktopActivity
{
    public DesktopSdkActivity() : this(new DesktopChannelSdk())
    {
    }

    public DesktopSdkActivity(DesktopChannelSdk sdk) : base(Methods(sdk))
    {
        Sdk = sdk;
    }

    public DesktopChannelSdk Sdk { get; }

    /// <summary>Makes a fresh one the running activity of the desktop Java side: at start-up, and to undo a stand-in.</summary>
    public static void Register() => JavaBridge.RegisterDesktopClasses(new DesktopSdkActivity());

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
        .Add("CustomEvent", args => sdk.CustomEvent(JavaMethods.Arg<int>(args, 0), JavaMethods.Arg<string>(args, 1)));
}
