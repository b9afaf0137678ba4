using GameCore;
using LanternKit.Lua.Binding;

namespace GameLogic;

/// <summary>The script utility library, dates and conversions, pools and the UI support components, for the Lua export list.</summary>
public static class UtilLuaExports
{
    [LuaExportList]
    public static readonly Type[] Types =
    [
        // Utilities.
        typeof(Util), typeof(DateUtils), typeof(ConvertUtil), typeof(FileUtils), typeof(CompressManager), typeof(GameHelper),
        // Pools.
        typeof(SimplePool), typeof(ObjectPoolManager), typeof(GameObjectPool),
        // UI support components.
        typeof(CheckInputLength), typeof(SplitType), typeof(ImageHelper), typeof(TextHelper), typeof(GlobalExtension),
        typeof(MultiLanguageHelper), typeof(MultiLanguageItem), typeof(LanguageText),
    ];
}
