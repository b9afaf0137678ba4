using LanternKit.Lua.Binding;

namespace GameLogic;

/// <summary>The HTTP helpers and the picture downloads, for the Lua export list.</summary>
public static class HttpLuaExports
{
    [LuaExportList]
    public static readonly Type[] Types =
    [
        typeof(WWWUtils), typeof(WWWManager), typeof(WWWResultKind), typeof(ImageDownloadManager), typeof(ImageDownloader),
        typeof(ImageDownloadRequest), typeof(AsyncImageDownload), typeof(SetInternetPic),
    ];
}
