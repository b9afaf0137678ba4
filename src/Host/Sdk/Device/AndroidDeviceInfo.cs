using LanternKit.Engine.Android;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Sdk;

/// <summary>Asks the device utility plug-in for facts about the phone (brand, model, system, network, ids, app) and reaches the clipboard.</summary>
public sealed class AndroidDeviceInfo : Singleton<AndroidDeviceInfo>
{
    public const string PluginClass = "com.quillrock.androidutils.AndroidDeviceInfo";

    public JavaObject context;
    public JavaObject jo;

    /// <summary>Takes the current activity and the plug-in object and initialises the plug-in; a failure reaches the caller of <see cref="Singleton{T}.Instance"/>.</summary>
    public AndroidDeviceInfo()
    {
        context = new JavaClass(JavaBridge.PlayerActivityClass).GetStatic<JavaObject>("currentActivity");
        jo = new JavaClass(PluginClass).CallStatic<JavaObject>("instance");
        jo.Call("Init", context);
    }

    public void DeviceInit() => EngineLog.Info("设备信息初始化");

    public string GetDeviceBrand() => Describe("GetDeviceBrand");

    public string GetDeviceModel() => Describe("GetDeviceModel");

    public string GetSystemVersion() => Describe("GetSystemVersion");

    public string GetScreenRatio() => Describe("GetScreenRatio", context);

    public string GetOperatorName() => Describe("GetOperatorName", context);

    public string GetNetworkType() => Describe("GetNetworkType", context);

    public string GetLocalIpAddress() => Describe("GetLocalIpAddress", context);

    public string GetDeviceID() => jo.CallStatic<string>("GetDeviceID");

    public string GetIMEICode() => jo.CallStatic<string>("GetIMEICode");

    public string GetAppName() => jo.CallStatic<string>("getAppName");

    public string GetVersionName() => jo.CallStatic<string>("getVersionName");

    public int GetVersionCode() => jo.CallStatic<int>("getVersionCode");

    public string GetPackageName() => jo.CallStatic<string>("getPackageName");

    public void SetCopyValue(string str) => jo.CallStatic("CopyToClipBoard", str);

    public string GetPastValue() => jo.CallStatic<string>("PasteFromClipBoard", context);

    /// <summary>A descriptive query: a failure is logged and gives "".</summary>
    private string Describe(string method, params object?[] args)
    {
        try
        {
            return jo.CallStatic<string>(method, args);
        }
        catch (JavaCallException ex)
        {
            EngineLog.Error("AndroidDeviceInfo." + method + " failed: " + ex.Message);
            return "";
        }
    }
}
