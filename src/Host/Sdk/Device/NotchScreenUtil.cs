using LanternKit.Engine.Android;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Sdk;

/// <summary>Asks the notch plug-in for the height of the screen notch; without the plug-in the height is 0.</summary>
public sealed class NotchScreenUtil : Singleton<NotchScreenUtil>
{
    public const string PluginClass = "com.quillrock.androidutils.NotchScreenUtil";

    public JavaObject? context;
    public JavaClass? adi;
    public JavaObject? jo;

    /// <summary>Looks the plug-in up and initialises it; a failure is logged and leaves the plug-in missing.</summary>
    public NotchScreenUtil()
    {
        try
        {
            context = new JavaClass(JavaBridge.PlayerActivityClass).GetStatic<JavaObject>("currentActivity");
            adi = new JavaClass(PluginClass);
            jo = adi.CallStatic<JavaObject>("instance");
            jo?.Call("Init", context);
        }
        catch (JavaCallException ex)
        {
            EngineLog.Error("NotchScreenUtil: " + ex.Message);
        }
    }

    public void Init() => EngineLog.Info("设备信息初始化");

    public int GetNotchHeight()
    {
        if (jo is null || adi is null)
        {
            return 0;
        }
        try
        {
            return adi.CallStatic<int>("getNotchHeight");
        }
        catch (JavaCallException ex)
        {
            EngineLog.Error("NotchScreenUtil.GetNotchHeight failed: " + ex.Message);
            return 0;
        }
    }
}
