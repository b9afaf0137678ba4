using LanternKit.Engine.Android;
using LanternKit.Engine.Core;
using LanternKit.Host.Sdk;

namespace LanternKit.Host.Tests.Services;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly HostTestRuntime test = new();

    public void Dispose()
    {
        DesktopSdkActivity.Register();
        test.Dispose();
    }

    /// <summary>Puts an activity in place whose WiFi and battery methods give these answers.</summary>
    private static void ActivityAnswering(string wifi, string battery)
    {
        var activity = new JavaObject(JavaBridge.PlayerActivityClass, new JavaMethods()
            .Add("ObtainWifiInfo", _ => wifi)
            .Add("MonitorBatteryState", _ => battery));
        // The game reaches the activity through the static field currentActivity, so the class
        // needs that field and no static methods.
        JavaBridge.Register(new JavaClassDefinition(JavaBridge.PlayerActivityClass, new JavaMethods(),
            new Dictionary<string, Func<object?>> { ["currentActivity"] = () => activity }));
    }

    [Theory]
    [InlineData("0.87", 0.87f, false)]
    [InlineData("1", 1f, false)]
    [InlineData("", 0f, true)]
    [InlineData("full", 0f, true)]
    public void The_battery_answer_is_read_as_a_decimal_and_anything_else_gives_0(string answer, float expected, bool refused)
    {
        // The WiFi answer is a valid one, so the error line checked below can only come from the
        // battery answer.
        ActivityAnswering("4|wlan0", answer);
        Assert.Equal(expected, PhoneManager.Instance.GetBatteryValue(), 3);
        Assert.Contains("----------更新电量-----------" + answer, test.Messages);
        Assert.Equal(refused, test.Messages.Contains("错误参数！"));
    }

    [Theory]
    [InlineData("4|wlan0", 4, 3, "信号很好")]
    [InlineData("3|wlan0", 3, 2, "信号一般")]
    [InlineData("2", 2, 1, "信号很弱")]
    [InlineData("strong|wlan0", 0, 1, "信号很弱")]
    [InlineData("", 0, 1, "信号很弱")]
    public void The_wifi_answer_gives_the_signal_level_and_its_result(string answer, int level, int result, string line)
    {
        ActivityAnswering(answer, "1");
        var phone = PhoneManager.Instance;
        // Called before the WiFi members are read. The part of the answer before "|" becomes
        // xinhao, and text that is no number gives 0; WifiSignal then maps 4 to 3, 3 to 2, and
        // both 2 and 0 to 1.
        phone.BatteryValue();
        Assert.Equal(answer, phone.wifiData);
        Assert.Equal(level, phone.xinhao);
        Assert.Equal(result, phone.WifiSignal());
        Assert.Contains(line, test.Messages);
    }

    [Theory]
    [InlineData(InternetReachability.NotReachable, 0, 3)]
    [InlineData(InternetReachability.ReachableViaCarrierDataNetwork, 1, 1)]
    [InlineData(InternetReachability.ReachableViaLocalAreaNetwork, 2, 2)]
    public void Reachability_and_net_type_use_their_own_numbers(InternetReachability reachability, int reachabilityType, int netType)
    {
        test.Runtime.Reachability = reachability;
        // The two methods agree for carrier data (1) and local network (2) but not for no
        // connection, which is 0 here and 3 in GetNetType.
        Assert.Equal(reachabilityType, PhoneManager.GetNetworkReachabilityType());
        Assert.Equal(netType, PhoneManager.Instance.GetNetType());
    }

    [Fact]
    public void The_desktop_answers_battery_and_wifi_with_facts_this_machine_gives()
    {
        var phone = PhoneManager.Instance;
        var battery = phone.GetBatteryValue();
        // The lower bound is above 0 because 0 is what an unreadable battery answer gives.
        Assert.InRange(battery, 0.001f, 1f);
        Assert.InRange(phone.xinhao, 0, 4);
        Assert.DoesNotContain("错误参数！", test.Messages);
    }

    [Fact]
    public void The_notch_height_is_0_without_the_plug_in_and_no_java_call_is_made()
    {
        // Without the class, creating the object fails inside NotchScreenUtil: the failure is
        // logged, jo stays null and the height falls back to 0 with no exception reaching the
        // caller.
        JavaBridge.Unregister(NotchScreenPlugin.ClassName);
        var notch = new NotchScreenUtil();
        Assert.Null(notch.jo);
        Assert.Equal(0, notch.GetNotchHeight());
        Assert.Contains(test.Lines, l => l.Type == LogType.Error && l.Message.Contains("ClassNotFoundException"));

        JavaBridge.RegisterDesktopClasses();
        Assert.Equal(0, new NotchScreenUtil().GetNotchHeight());
    }

    [Fact]
    public void Device_facts_come_from_the_plug_in_and_a_broken_plug_in_degrades_descriptive_queries_only()
    {
        var info = new AndroidDeviceInfo();
        var id = info.GetDeviceID();
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A second instance must give the same id, so the id depends on the machine and not on the
        // object.
        Assert.Equal(id, new AndroidDeviceInfo().GetDeviceID());
        // Some systems have no such file, and then the comparison is skipped. Where it exists, the
        // device id must not expose the machine id itself.
        var machineId = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : "";
        if (machineId.Length > 0)
            Assert.DoesNotContain(id, machineId);
        Assert.False(string.IsNullOrEmpty(info.GetSystemVersion()));
        // The ratio is height divided by width, as text with a decimal point whatever the
        // machine's culture; a screen of 1000 by 500 would give 0.5.
        Assert.Equal(test.Runtime.Screen.Height / (double)test.Runtime.Screen.Width, double.Parse(info.GetScreenRatio(), System.Globalization.CultureInfo.InvariantCulture), 2);
        info.SetCopyValue("copied text");
        Assert.Equal("copied text", info.GetPastValue());

        // A plug-in of another version that lacks the queries.
        JavaBridge.Register(new JavaClassDefinition(AndroidDeviceInfo.PluginClass,
            new JavaMethods().Add("instance", _ => new JavaObject(AndroidDeviceInfo.PluginClass, new JavaMethods().Add("Init", _ => { }))),
            new Dictionary<string, Func<object?>>()));
        // Creating the object works because instance and Init exist. Afterwards the descriptive
        // queries log the error and give an empty string, while the device id and the clipboard
        // throw, so that a caller cannot take a missing value for a real one.
        var old = new AndroidDeviceInfo();
        Assert.Equal("", old.GetDeviceBrand());
        Assert.Equal("", old.GetNetworkType());
        Assert.Contains(test.Lines, l => l.Type == LogType.Error && l.Message.Contains("GetDeviceBrand"));
        Assert.Throws<JavaCallException>(() => old.GetDeviceID());
        Assert.Throws<JavaCallException>(() => old.SetCopyValue("x"));
    }
}
