using LanternKit.Engine.Assets;
using LanternKit.Lua.Binding;

namespace LanternKit.Host.Resources;

/// <summary>The resources facade, the bundle manager and the text assets they hand out, for the Lua export list.</summary>
public static class ResourcesLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("GameLogic", typeof(ResourcesManager)),
        .. LuaExport.In("ResMgr", typeof(AssetBundleManager)),
        .. LuaExport.In("LanternKit.Engine.Assets", typeof(TextAsset)),
    ];
}
