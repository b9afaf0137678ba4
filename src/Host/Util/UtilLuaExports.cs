using LanternKit.Lua.Binding;

namespace LanternKit.Host.Util;

/// <summary>The script utility library, dates and conversions, pools and the UI support components, for the Lua export list.</summary>
public static class UtilLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        // Utilities.
        // Pools.
        // UI support components.
        // The utility library keeps the name scripts have always called it by.
        new LuaExport(typeof(ScriptUtil), "GameLogic", "Util"),
        .. LuaExport.In("GameLogic", typeof(DateUtils), typeof(ConvertUtil), typeof(CompressManager), typeof(GameHelper), typeof(ObjectPoolManager), typeof(GameObjectPool), typeof(CheckInputLength), typeof(SplitType), typeof(ImageHelper), typeof(TextHelper), typeof(GlobalExtension), typeof(MultiLanguageHelper), typeof(MultiLanguageItem), typeof(LanguageText)),
        .. LuaExport.In("GameCore", typeof(FileUtils), typeof(SimplePool)),
    ];
}
