using LanternKit.Engine.Android;
using LanternKit.Host.Boot;
using LanternKit.Host.Sdk;

namespace LanternKit.Host.Tests.Services;

/// <summary>The engine's desktop Java side has only the device queries on its activity; the host's start gives the
/// activity the channel SDK's methods, which the proxy reaches by name.</summary>
public sealed class DesktopJavaSideTests : IDisposable
{
    private readonly HostTestRuntime test = new();

    public void Dispose()
    {
        DesktopSdkActivity.Register();
        test.Dispose();
    }

    public static TheoryData<string, bool> ActivityMethods => new()
    {
        { "ObtainWifiInfo", false },
        { "MonitorBatteryState", false },
        { "Init", true },
        { "IsSupportExit", true },
        { "LoginPanel_Btn1", true },
        { "Relation", true },
        { "CustomEvent", true },
    };

    private static JavaObject CurrentActivity => new JavaClass(JavaBridge.PlayerActivityClass).GetStatic<JavaObject>("currentActivity");

    [Theory]
    [MemberData(nameof(ActivityMethods))]
    public async Task The_host_start_adds_the_channel_sdk_to_the_activity_the_engine_offers_with_the_device_queries(string method, bool sdkOnly)
    {
        object?[] args = method switch
        {
            "Relation" => ["friends"],
            "CustomEvent" => [1, "start"],
            _ => [],
        };
        JavaBridge.RegisterDesktopClasses();
        if (sdkOnly)
        {
            var refused = Assert.Throws<JavaCallException>(() => CurrentActivity.Call(method, args));
            Assert.Contains("NoSuchMethodError", refused.Message);
        }
        else
        {
            CurrentActivity.Call(method, args);
        }

        HostComponents.Register(test.Runtime);
        var activity = Assert.IsType<DesktopSdkActivity>(CurrentActivity);
        activity.Call(method, args);
        await activity.Sdk.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(10));
    }
}
