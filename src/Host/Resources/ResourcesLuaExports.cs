using LanternKit.Engine.Assets;
using LanternKit.Lua.Binding;
using ResMgr;

namespace GameLogic;

/// <summary>The resources facade, the bundle manager and the text assets they hand out, for the Lua export list.</summary>
public static class ResourcesLuaExports
{
    [LuaExportList]
    public static readonly Type[] Types = [typeof(ResourcesManager), typeof(AssetBundleManager), typeof(TextAsset)];
}
