using GameCore;
using LanternKit.Lua.Binding;

namespace GameLogic;

/// <summary>The script utility library, dates and conversions, pools and the UI support components, for the Lua export list.</summary>
public static class UtilLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        // Utilities.
        // Pools.
        // UI support components.
        .. LuaExport.In("GameLogic", typeof(Util), typeof(DateUtils), typeof(ConvertUtil), typeof(CompressManager), typeof(GameHelper), typeof(ObjectPoolManager), typeof(GameObjectPool), typeof(CheckInputLength), typeof(SplitType), typeof(ImageHelper), typeof(TextHelper), typeof(GlobalExtension), typeof(MultiLanguageHelper), typeof(MultiLanguageItem), typeof(LanguageText)),
        .. LuaExport.In("GameCore", typeof(FileUtils), typeof(SimplePool)),
    ];
}
