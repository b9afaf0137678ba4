using System.Globalization;
using LanternKit.Engine.Android;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Sdk;

/// <summary>Tells the scripts the battery level, the WiFi signal, how the internet is reached and the local date and time parts.</summary>
public sealed class PhoneManager : SceneSingleton<PhoneManager>
{
    private static JavaObject? mainActivity;

    public JavaClass? jc;
    public JavaObject? jo;
    public string wifiData = "";
    public float battarry_value = 1f;
    public int xinhao;

    /// <summary>The current activity, taken once and kept.</summary>
    public static JavaObject MainActivity => mainActivity ??= new JavaClass(JavaBridge.PlayerActivityClass).GetStatic<JavaObject>("currentActivity");

    /// <summary>0 not reachable, 1 through the carrier's network, 2 through a local network.</summary>
    public static int GetNetworkReachabilityType() => EngineRuntime.Current.Reachability switch
    {
        InternetReachability.ReachableViaCarrierDataNetwork => 1,
        InternetReachability.ReachableViaLocalAreaNetwork => 2,
        _ => 0,
    };

    /// <summary>2 for a local network, 1 for the carrier's, 3 when the internet cannot be reached.</summary>
    public int GetNetType() => GetNetworkReachabilityType() switch
    {
        2 => 2,
        1 => 1,
        _ => 3,
    };

    /// <summary>Asks the activity for the WiFi state and the battery level.</summary>
    public void BatteryValue()
    {
        jc = new JavaClass(JavaBridge.PlayerActivityClass);
        jo = jc.GetStatic<JavaObject>("currentActivity");
        wifiData = jo.Call<string>("ObtainWifiInfo");
        WifiSignal();
        var answer = jo.Call<string>("MonitorBatteryState");
        EngineLog.Info("----------更新电量-----------" + answer);
        if (float.TryParse(answer, NumberStyles.Float, CultureInfo.InvariantCulture, out var level))
        {
            battarry_value = level;
        }
        else
        {
            battarry_value = 0;
            EngineLog.Info("错误参数！");
        }
    }

    public float GetBatteryValue()
    {
        BatteryValue();
        return battarry_value;
    }

    /// <summary>The WiFi signal from the last answer: 3 for level 4, 2 for level 3, 1 otherwise.</summary>
    public int WifiSignal()
    {
        var first = wifiData.Split('|')[0];
        xinhao = int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : 0;
        EngineLog.Info(xinhao.ToString(CultureInfo.InvariantCulture));
        switch (xinhao)
        {
            case 4:
                EngineLog.Info("信号很好");
                return 3;
            case 3:
                EngineLog.Info("信号一般");
                return 2;
            default:
                EngineLog.Info("信号很弱");
                return 1;
        }
    }

    public string TimeYear() => Part(DateTime.Now.Year);

    public string TimeMonth() => Part(DateTime.Now.Month);

    public string TimeDay() => Part(DateTime.Now.Day);

    public string TimeHour() => Part(DateTime.Now.Hour);

    public string TimeMinute() => Part(DateTime.Now.Minute);

    private static string Part(int value) => value.ToString(CultureInfo.InvariantCulture);
}
