using System.Security.Cryptography;
using System.Text.Json;
using LanternKit.Engine.Android;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Sdk;

/// <summary>
/// The desktop channel SDK behind the activity's SDK methods (<see cref="DesktopSdkActivity"/>). Like a channel SDK on the phone it answers on a
/// thread of its own, by a text message (JSON) to the SDK manager's callback methods: initialised, a guest login,
/// logged out, account switched, and general messages for the other services. Exit quits the app.
/// </summary>
public sealed class DesktopChannelSdk
{
    /// <summary>The scene object whose methods receive the answers.</summary>
    public const string AnswerObject = "SDK.SDKManager";

    private readonly Lock gate = new();
    private Task answers = Task.CompletedTask;
    private int accountNumber;

    /// <summary>The account of the last login, "" when logged out.</summary>
    public string Account { get; private set; } = "";

    /// <summary>Completes when every answer sent so far has been delivered.</summary>
    public Task WhenAnswered()
    {
        lock (gate)
        {
            return answers;
        }
    }

    public void Init() => Answer("InitCallback", new { code = 0, channel = "desktop" });

    /// <summary>Logs in as this machine's guest account: a stable user id and a fresh session token.</summary>
    public void Login()
    {
        Account = GuestAccount(accountNumber);
        Answer("LoginCallback", new { code = 0, uid = Account, token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) });
    }

    public void Logout()
    {
        Account = "";
        Answer("LogoutCallback", new { code = 0 });
    }

    /// <summary>Moves to the machine's next guest account, answered as an account switch.</summary>
    public void SwitchAccount()
    {
        accountNumber++;
        Account = GuestAccount(accountNumber);
        Answer("SwitchAccountCallback", new { code = 0, uid = Account, token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) });
    }

    public void Exit()
    {
        EngineLog.Info("[DesktopSdk] exit");
        if (EngineRuntime.IsRunning)
        {
            EngineRuntime.Current.Quit();
        }
    }

    /// <summary>Checks the role record's 13 values as the Java signature does and acknowledges it.</summary>
    public void SubmitExtraData(object?[] args)
    {
        if (args.Length != 13)
        {
            throw new InvalidCastException($"SubmitExtraData takes 13 arguments, not {args.Length}");
        }
        var dataType = JavaMethods.Arg<int>(args, 0);
        _ = JavaMethods.Arg<int>(args, 1);
        for (var i = 2; i <= 9; i++)
        {
            _ = JavaMethods.Arg<string>(args, i);
        }
        _ = JavaMethods.Arg<int>(args, 10);
        _ = JavaMethods.Arg<string>(args, 11);
        _ = JavaMethods.Arg<string>(args, 12);
        EngineLog.Info("[DesktopSdk] role data submitted, type " + dataType);
        Answer("MessageCallback", new { code = 0, @event = "submitExtraData", dataType });
    }

    public void CustomEvent(int type, string param) => EngineLog.Info($"[DesktopSdk] custom event {type}: {param}");

    /// <summary>Acknowledges a service call the desktop has no screen for.</summary>
    public void Notify(string service) => Answer("MessageCallback", new { code = 0, @event = service });

    private static string GuestAccount(int number) => "guest-" + DesktopDeviceFacts.DeviceId[..12] + (number == 0 ? "" : "-" + number);

    private void Answer(string method, object payload)
    {
        var text = JsonSerializer.Serialize(payload);
        lock (gate)
        {
            answers = answers.ContinueWith(_ => JavaBridge.SendMessage(AnswerObject, method, text), TaskScheduler.Default);
        }
    }
}
