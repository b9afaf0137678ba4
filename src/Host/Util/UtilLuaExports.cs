using LanternKit.Lua.Binding;

namespace LanternKit.Host.Util;

/// <summary>Dates, pools and the UI support components, for the Lua export list.</summary>
public static class UtilLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        // Utilities.
        // Pools.
        // UI support components.
        .. LuaExport.In("GameLogic", typeof(DateUtils), typeof(CompressManager), typeof(GameHelper), typeof(ObjectPoolManager), typeof(GameObjectPool), typeof(CheckInputLength), typeof(SplitType), typeof(ImageHelper), typeof(TextHelper), typeof(MultiLanguageHelper), typeof(MultiLanguageItem), typeof(LanguageText)),
        .. LuaExport.In("GameCore", typeof(FileUtils), typeof(SimplePool)),
    ];
}
