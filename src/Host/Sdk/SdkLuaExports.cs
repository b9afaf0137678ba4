using LanternKit.Engine.Android;
using LanternKit.Engine.Core;
using LanternKit.Lua.Binding;
using SDK;

namespace GameLogic;

/// <summary>The channel SDK and the device and phone services, for the Lua export list.</summary>
public static class SdkLuaExports
{
    [LuaExportList]
    public static readonly Type[] Types =
    [
        // Channel SDK.
        typeof(SDKManager), typeof(SDKSubmitExtraDataArgs), typeof(SdkCustomEvent), typeof(SDKChannelConfigManager), typeof(Message),
        typeof(Proxy),
        // Device and phone.
        typeof(AndroidDeviceInfo), typeof(NotchScreenUtil), typeof(PhoneManager), typeof(InternetReachability), typeof(JavaObject),
        typeof(JavaClass),
    ];
}
