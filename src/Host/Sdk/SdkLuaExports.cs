using LanternKit.Engine.Android;
using LanternKit.Engine.Core;
using LanternKit.Lua.Binding;

namespace LanternKit.Host.Sdk;

/// <summary>The channel SDK and the device and phone services, for the Lua export list.</summary>
public static class SdkLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        // Channel SDK.
        // Device and phone.
        .. LuaExport.In("SDK", typeof(SDKManager), typeof(SDKSubmitExtraDataArgs), typeof(SdkCustomEvent), typeof(SDKChannelConfigManager), typeof(Message), typeof(Proxy)),
        .. LuaExport.In("", typeof(AndroidDeviceInfo), typeof(NotchScreenUtil)),
        .. LuaExport.In("GameLogic", typeof(PhoneManager)),
        .. LuaExport.In("LanternKit.Engine.Core", typeof(InternetReachability)),
        .. LuaExport.In("LanternKit.Engine.Android", typeof(JavaObject), typeof(JavaClass)),
    ];
}
