using LanternKit.Engine.Android;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Sdk;

/// <summary>
/// The host's single entry to the channel SDK: operations go to the proxy, and the Java side's answers, which may
/// arrive on any thread, are queued and handed to the registered callbacks on the main thread, one per frame.
/// </summary>
public sealed class SDKManager : SceneSingleton<SDKManager>
{
    public const int MsgInitLaunch = 1;
    public const int MsgLogin = 2;
    public const int MsgSwitchAccount = 4;
    public const int MsgLogout = 5;
    public const int MsgRegister = 6;
    public const int MsgMessage = 7;

    public static Proxy? proxy;

    public Action<string>? onInitLaunchCallback;
    public Action<string>? onLoginCallback;
    public Action<string>? onSwitchAccountCallback;
    public Action<string>? onLogoutCallback;
    public Action<string>? onRegisterCallback;
    public Action<string>? onMessageCallback;

    public bool IsInit { get; private set; }

    private static Proxy Ready => proxy is { IsDestroyed: false } live ? live : throw new InvalidOperationException("the channel SDK is used before SDKManager.Initialize");

    /// <summary>Makes the proxy, starts the device and notch services, initialises the SDK and listens for its answers.</summary>
    public void Initialize()
    {
        proxy = SceneObject.AddComponent<AndroidProxy>();
        JavaBridge.SetReceiver(SceneObject.Name, ReceiveFromJava);
        AndroidDeviceInfo.Instance.DeviceInit();
        NotchScreenUtil.Instance.Init();
        Init();
        IsInit = true;
    }

    public void Init() => Ready.Init();

    public void Login() => Ready.Login();

    public void Logout() => Ready.Logout();

    public void SubmitExtraData(SDKSubmitExtraDataArgs args) => Ready.SubmitExtraData(args.Copy());

    public bool IsSupportExit() => Ready.IsSupportExit();

    public void ExitGame() => Ready.Exit();

    public void Bind() => Ready.Bind();

    public void Community() => Ready.Community();

    public void CustomerService() => Ready.CustomerService();

    public void Relation(string type) => Ready.Relation(type);

    public void Cancellation() => Ready.Cancellation();

    public void LoginPanel_Btn1() => Ready.LoginPanel_Btn1();

    public void LoginPanel_Btn2() => Ready.LoginPanel_Btn2();

    public void CustomEvent(int type, string param) => Ready.CustomEvent(type, param);

    // Answer entry points for the Java side, callable from any thread. The data can carry account tokens: never logged.
    public void InitCallback(string data) => Answer("InitCallback", MsgInitLaunch, data);

    public void LoginCallback(string data) => Answer("LoginCallback", MsgLogin, data);

    public void SwitchAccountCallback(string data) => Answer("SwitchAccountCallback", MsgSwitchAccount, data);

    public void LogoutCallback(string data) => Answer("LogoutCallback", MsgLogout, data);

    public void RegisterCallback(string data) => Answer("RegisterCallback", MsgRegister, data);

    public void MessageCallback(string data) => Answer("MessageCallback", MsgMessage, data);

    /// <summary>Hands an analytics step from the Java side to the error reporter the composition named.</summary>
    public void SetSeverData(string data) => AnalyticsStep?.Invoke(data);

    /// <summary>Where analytics steps go: the running host's reporter, set by the composition.</summary>
    internal static Action<string>? AnalyticsStep { get; set; }

    public void DebugSdk(string data) => EngineLog.Error("Helper : SDKDebug - data: " + data);

    protected override void Update()
    {
        if (!AppConst.isSDKLogin || proxy is not { IsDestroyed: false } live || live.PopMessage() is not { } msg)
        {
            return;
        }
        EngineLog.Info("[OrbSDK] PopMessage " + GetHashCode() + " msgId=" + msg.msgId);
        var callback = msg.msgId switch
        {
            MsgInitLaunch => onInitLaunchCallback,
            MsgLogin => onLoginCallback,
            MsgSwitchAccount => onSwitchAccountCallback,
            MsgLogout => onLogoutCallback,
            MsgRegister => onRegisterCallback,
            MsgMessage => onMessageCallback,
            _ => null,
        };
        callback?.Invoke(msg.data);
    }

    protected override void OnDestroy()
    {
        JavaBridge.SetReceiver(SceneObject.Name, null);
        if (proxy is not null && proxy.SceneObject == SceneObject)
        {
            proxy = null;
        }
    }

    private static void Answer(string name, int msgId, string data)
    {
        EngineLog.Info("[OrbSDK] " + name);
        Ready.PushMessage(new Message(msgId, data));
    }

    /// <summary>A message the Java side sent to this object: the method name picks the answer entry point.</summary>
    private void ReceiveFromJava(string method, string data)
    {
        switch (method)
        {
            case "InitCallback": InitCallback(data); break;
            case "LoginCallback": LoginCallback(data); break;
            case "SwitchAccountCallback": SwitchAccountCallback(data); break;
            case "LogoutCallback": LogoutCallback(data); break;
            case "RegisterCallback": RegisterCallback(data); break;
            case "MessageCallback": MessageCallback(data); break;
            default: EngineLog.Warning("[OrbSDK] unknown answer " + method + " dropped"); break;
        }
    }
}
