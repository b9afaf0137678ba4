/*
 * Tests how SDK answers travel from other threads into the game: they are queued as messages, and
 * the SDK manager hands them to its callbacks as frames are stepped, at most one per frame and
 * only while AppConst.isSDKLogin is on. The desktop SDK stands behind most of the tests and
 * answers on its own, so they wait for it before stepping an exact number of frames. Other tests
 * cover the stored channel type and the start-up gate that waits for the SDK's launch answer.
 * Switches and registrations changed here are static, so Dispose and the finally blocks set them
 * again.
 */
using System.Text.Json.Nodes;
using LanternKit.Engine.Android;
using LanternKit.Engine.Core;
using LanternKit.Host.Sdk;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;

namespace LanternKit.Host.Tests.Services;

public sealed class SdkManagerTests : IDisposable
{
    private readonly HostTestRuntime test = new();
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body, so it holds the value
    /// from before the constructor turned the switch on.
    /// </summary>
    private readonly bool sdkLogin = AppConst.isSDKLogin;

    public SdkManagerTests() => AppConst.isSDKLogin = true;

    public void Dispose()
    {
        AppConst.isSDKLogin = sdkLogin;
        test.Dispose();
    }

    /// <summary>
    /// The cast holds only while the desktop activity is the registered one, so a test that
    /// registers another has to register the desktop one again.
    /// </summary>
    private static DesktopChannelSdk DesktopSdk => ((DesktopSdkActivity)AndroidProxy.currentActivity!).Sdk;

    /// <summary>
    /// Blocks until the desktop SDK's answers are in, so the frame counts in the tests do not
    /// depend on thread timing.
    /// </summary>
    private void AnswersArrive() => DesktopSdk.WhenAnswered().Wait(TimeSpan.FromSeconds(10));

    [Fact]
    public void Answers_from_other_threads_reach_their_callbacks_one_per_frame_in_order()
    {
        var sdk = App.SDKMgr;
        sdk.Initialize();
        AnswersArrive();
        // Uses up the answer to Initialize, which would otherwise take the first frame and shift
        // the frames counted below.
        test.Step();
        var heard = new List<(int Frame, string What)>();
        sdk.onLoginCallback = data => heard.Add((Time.FrameCount, "login " + data));
        sdk.onLogoutCallback = data => heard.Add((Time.FrameCount, "logout " + data));
        sdk.onMessageCallback = data => heard.Add((Time.FrameCount, "message " + data));

        string[] payloads = ["a", "b", "c"];
        var senders = payloads.Select((data, i) => new Thread(() =>
        {
            if (i == 0) sdk.LoginCallback(data);
            if (i == 1) sdk.LogoutCallback(data);
            if (i == 2) sdk.MessageCallback(data);
        })).ToList();
        // Started and joined one at a time: the calls do come from other threads, but their order
        // is fixed as a, b, c.
        foreach (var sender in senders)
        {
            sender.Start();
            sender.Join();
        }
        test.Step(frames: 4);

        Assert.Equal(["login a", "logout b", "message c"], heard.Select(h => h.What));
        // Three messages take three successive frames, n, n + 1 and n + 2, although they were all
        // waiting before the first. The fourth frame stepped has nothing left to deliver.
        Assert.Equal([heard[0].Frame, heard[0].Frame + 1, heard[0].Frame + 2], heard.Select(h => h.Frame));
        Assert.DoesNotContain(test.Messages, m => m.Contains("login a"));
    }

    [Fact]
    public void Answers_without_a_callback_or_with_an_unknown_id_are_consumed_and_dropped()
    {
        var sdk = App.SDKMgr;
        sdk.Initialize();
        AnswersArrive();
        var heard = new List<string>();
        sdk.onMessageCallback = heard.Add;
        sdk.LogoutCallback("nobody listens");
        // No callback belongs to id 3. Together with the unheard logout it stands ahead of "heard"
        // in the queue, so that message arrives only if both are consumed instead of blocking it.
        SDKManager.proxy!.PushMessage(new Message(3, "unknown id"));
        sdk.MessageCallback("heard");
        test.Step(frames: 4);
        Assert.Equal(["heard"], heard);
        Assert.Null(SDKManager.proxy.PopMessage());
    }

    /// <summary>
    /// Turning the switch off pauses delivery without losing anything: three frames deliver
    /// nothing, and the first frame after turning it on delivers the waiting launch answer.
    /// </summary>
    [Fact]
    public void Messages_wait_while_the_build_does_not_log_in_through_the_sdk()
    {
        var sdk = App.SDKMgr;
        sdk.Initialize();
        AnswersArrive();
        var launched = 0;
        sdk.onInitLaunchCallback = _ => launched++;
        AppConst.isSDKLogin = false;
        test.Step(frames: 3);
        Assert.Equal(0, launched);
        AppConst.isSDKLogin = true;
        test.Step();
        Assert.Equal(1, launched);
    }

    /// <summary>
    /// With the switch on, a custom event needs an initialised SDK and throws without one. With it
    /// off, the same call returns quietly, and IsInit stays false throughout.
    /// </summary>
    [Fact]
    public void Before_initialize_the_sdk_refuses_and_custom_events_follow_the_sdk_login_switch()
    {
        var sdk = App.SDKMgr;
        Assert.Throws<InvalidOperationException>(() => sdk.Login());
        Assert.Throws<InvalidOperationException>(() => sdk.LoginCallback("x"));
        Assert.Throws<InvalidOperationException>(() => SdkCustomEvent.CustomEvent("开始热更"));
        AppConst.isSDKLogin = false;
        SdkCustomEvent.CustomEvent("开始热更");
        Assert.False(sdk.IsInit);
    }

    [Fact]
    public void The_desktop_sdk_initialises_logs_in_a_guest_switches_and_logs_out_through_the_callbacks()
    {
        var sdk = App.SDKMgr;
        var heard = new List<(string Kind, JsonNode Data)>();
        sdk.onInitLaunchCallback = data => heard.Add(("init", JsonNode.Parse(data)!));
        sdk.onLoginCallback = data => heard.Add(("login", JsonNode.Parse(data)!));
        sdk.onSwitchAccountCallback = data => heard.Add(("switch", JsonNode.Parse(data)!));
        sdk.onLogoutCallback = data => heard.Add(("logout", JsonNode.Parse(data)!));
        sdk.onMessageCallback = data => heard.Add(("message", JsonNode.Parse(data)!));

        sdk.Initialize();
        Assert.True(sdk.IsInit);
        sdk.Login();
        sdk.LoginPanel_Btn1();
        sdk.SubmitExtraData(new SDKSubmitExtraDataArgs { dataType = 3, roleName = "Lan" });
        sdk.Community();
        sdk.Logout();
        AnswersArrive();
        // Five answers at one per frame fit into six frames. SubmitExtraData accounts for the only
        // "message"; Community adds none.
        test.Step(frames: 6);

        Assert.Equal(["init", "login", "switch", "message", "logout"], heard.Select(h => h.Kind));
        var guest = (string)heard[1].Data["uid"]!;
        Assert.StartsWith("guest-", guest);
        // Switching accounts must give a new guest, not sign the same one in again.
        Assert.NotEqual(guest, (string)heard[2].Data["uid"]!);
        Assert.Equal("submitExtraData", (string)heard[3].Data["event"]!);
        Assert.True(sdk.IsSupportExit());
        // The login token goes to the callback but must not appear in the log.
        Assert.DoesNotContain(test.Messages, m => m.Contains((string)heard[1].Data["token"]!));
    }

    [Fact]
    public void Role_data_with_a_missing_text_fails_like_a_java_signature_mismatch()
    {
        var sdk = App.SDKMgr;
        sdk.Initialize();
        // The null gets past the compiler by means of "!", and the failure comes as an exception
        // from the call, not as an answer through a callback.
        var args = new SDKSubmitExtraDataArgs { roleName = null! };
        Assert.Throws<JavaCallException>(() => sdk.SubmitExtraData(args));
    }

    /// <summary>
    /// The setter compares first: assigning the current value adds no error line, while a different
    /// value logs one that ends with it.
    /// </summary>
    [Fact]
    public void Setting_the_channel_type_to_its_value_neither_logs_nor_writes()
    {
        var config = SDKChannelConfigManager.Instance;
        var errors = test.Lines.Count(l => l.Type == LogType.Error);
        config.ChannelType = config.ChannelType;
        Assert.Equal(errors, test.Lines.Count(l => l.Type == LogType.Error));
        config.ChannelType = config.ChannelType + "-changed";
        Assert.Contains(test.Lines, l => l.Type == LogType.Error && l.Message.EndsWith("-changed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_channel_type_is_written_into_the_project_only_inside_the_development_host(bool developmentHost)
    {
        string project = Path.Combine(test.Folder, "Assets", "Resources");
        Directory.CreateDirectory(project);
        // ProjectResources is static, so the old folder is kept and put back in the finally block;
        // until then writes go to a folder inside the test's own.
        string kept = SDKChannelConfigManager.ProjectResources;
        SDKChannelConfigManager.ProjectResources = project;
        EngineRuntime? host = null;
        try
        {
            if (developmentHost)
            {
                // The plain test runtime serves the false case. For the true case it is ended and
                // replaced by one with the same paths and IsDevelopmentHost set.
                test.Runtime.Dispose();
                host = new EngineRuntime(new EngineOptions { Paths = test.Runtime.Paths, IsDevelopmentHost = true },
                    new LanternKit.Engine.Backends.Headless.HeadlessBackend(), new ManualClock());
            }
            var config = SDKChannelConfigManager.Instance;
            // The suffix makes the value differ from the current one, because an unchanged value
            // would not be written in either case.
            string value = config.ChannelType + "-" + developmentHost;
            config.ChannelType = value;

            string file = Path.Combine(project, "SDKChannelConfig.txt");
            Assert.Equal(developmentHost, File.Exists(file));
            if (developmentHost)
                Assert.Equal(value, File.ReadAllText(file));
        }
        finally
        {
            SDKChannelConfigManager.ProjectResources = kept;
            host?.Dispose();
        }
    }

    [Fact]
    public void The_sdk_login_start_opens_the_gate_only_when_the_sdk_reports_its_launch()
    {
        // A channel SDK that takes its time: the launch answer comes when the test sends it.
        var silent = new JavaObject(JavaBridge.PlayerActivityClass, new JavaMethods().Add("Init", _ => { }));
        JavaBridge.Register(new JavaClassDefinition(JavaBridge.PlayerActivityClass, new JavaMethods(),
            new Dictionary<string, Func<object?>> { ["currentActivity"] = () => silent }));
        AppConst.bundleMode = true;
        try
        {
            new SceneObject("GameStart").AddComponent<GameStart>();
            test.Step(frames: 3);
            Assert.Contains("SDK Login path", test.Messages);
            // The gate is open when the preference is 2. Three frames on the SDK login path must
            // not bring it there without an answer.
            Assert.NotEqual(2, test.Runtime.Preferences.GetInt(GameStart.GateKey));

            // Sent from another thread, as an SDK would answer, so the test steps frames until the
            // message has been delivered.
            new Thread(() => JavaBridge.SendMessage(DesktopChannelSdk.AnswerObject, "InitCallback", "{}")).Start();
            test.StepUntil(() => test.Runtime.Preferences.GetInt(GameStart.GateKey) == 2, "the gate");
        }
        finally
        {
            AppConst.bundleMode = false;
            // Registers the desktop activity in place of the silent one, for the tests that reach
            // it through DesktopSdk.
            DesktopSdkActivity.Register();
        }
    }
}
