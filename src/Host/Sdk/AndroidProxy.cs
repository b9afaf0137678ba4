using LanternKit.Engine.Android;

namespace LanternKit.Host.Sdk;

/// <summary>The channel SDK reached through the current activity's Java methods.</summary>
public sealed class AndroidProxy : Proxy
{
    public static JavaObject? currentActivity;

    protected override void Awake() =>
        currentActivity = new JavaClass(JavaBridge.PlayerActivityClass).GetStatic<JavaObject>("currentActivity");

    private static JavaObject Activity => currentActivity ?? throw new InvalidOperationException("AndroidProxy has no current activity");

    public override void Init() => Activity.Call("Init");

    public override void Login() => Activity.Call("Login");

    public override void Logout() => Activity.Call("Logout");

    public override bool IsSupportExit() => Activity.Call<bool>("IsSupportExit");

    /// <summary>
    /// The Java method is named ExitGame, unlike this one.
    /// </summary>
    public override void Exit() => Activity.Call("ExitGame");

    /// <summary>
    /// Arguments go by position, so their order and types must match the Java method: dataType,
    /// serverID and moneyNum are ints, the others strings.
    /// </summary>
    public override void SubmitExtraData(SDKSubmitExtraDataArgs args) => Activity.Call("SubmitExtraData",
        args.dataType, args.serverID, args.serverName, args.zoneID, args.zoneName, args.roleID, args.roleName, args.roleLevel,
        args.guildID, args.Vip, args.moneyNum, args.roleCreateTime, args.roleLevelUpTime);

    public override void Bind() => Activity.Call("Bind");

    public override void CustomerService() => Activity.Call("CustomerService");

    public override void Relation(string type) => Activity.Call("Relation", type);

    public override void Cancellation() => Activity.Call("Cancellation");

    public override void LoginPanel_Btn1() => Activity.Call("LoginPanel_Btn1");

    public override void LoginPanel_Btn2() => Activity.Call("LoginPanel_Btn2");

    public override void CustomEvent(int type, string param) => Activity.Call("CustomEvent", type, param);
}
