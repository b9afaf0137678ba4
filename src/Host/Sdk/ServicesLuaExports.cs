using LanternKit.Engine.Android;
using LanternKit.Lua.Binding;
using SDK;

namespace GameLogic;

/// <summary>The HTTP, picture download, SDK and device classes the scripts reach, for the Lua export list.</summary>
public static class ServicesLuaExports
{
    [LuaExportList]
    public static readonly Type[] Types =
    [
        // HTTP and pictures.
        typeof(WWWUtils), typeof(WWWManager), typeof(WWWResultKind), typeof(ImageDownloader), typeof(ImageDownloadRequest),
        typeof(AsyncImageDownload), typeof(SetInternetPic),
        // Channel SDK.
        typeof(SDKSubmitExtraDataArgs), typeof(SdkCustomEvent), typeof(SDKChannelConfigManager), typeof(Message), typeof(Proxy),
        // Device and phone.
        typeof(AndroidDeviceInfo), typeof(NotchScreenUtil), typeof(PhoneManager), typeof(JavaObject), typeof(JavaClass),
    ];
}
