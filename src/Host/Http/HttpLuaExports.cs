using LanternKit.Lua.Binding;

namespace LanternKit.Host.Http;

/// <summary>The HTTP helpers and the picture downloads, for the Lua export list.</summary>
public static class HttpLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("", typeof(WWWUtils), typeof(WWWManager), typeof(WWWResultKind), typeof(ImageDownloader), typeof(ImageDownloadRequest), typeof(AsyncImageDownload), typeof(SetInternetPic)),
        .. LuaExport.In("GameLogic", typeof(ImageDownloadManager)),
    ];
}
