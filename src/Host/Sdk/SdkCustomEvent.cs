using LanternKit.Host.Config;

namespace LanternKit.Host.Sdk;

/// <summary>Sends named analytics events to the channel SDK, only when the build logs in through it.</summary>
public static class SdkCustomEvent
{
    public static void CustomEvent(string param) => CustomEvent(0, param);

    public static void CustomEvent(int type, string param)
    {
        if (AppConst.isSDKLogin)
        {
            SDKManager.Instance.CustomEvent(type, param);
        }
    }
}
