namespace LanternKit.Host.Util;

/// <summary>The per-language art-font folders and sprite suffixes, by language index (<see cref="LanguageIndex"/> is the current one, set by the scripts).</summary>
public static class MultiLanguageHelper
{
    private static readonly Lazy<IReadOnlyDictionary<int, MultiLanguageItem>> Table = new(() => new Dictionary<int, MultiLanguageItem>
    {
        [0] = new("artfont_zh", "_zh"),
        [1] = new("artfont_en", "_en"),
        [2] = new("artfont_jp", "_jp"),
        [3] = new("artfont_kr", "_kr"),
    });

    public static IReadOnlyDictionary<int, MultiLanguageItem> Languages => Table.Value;

    /// <summary>The item of a language index, or null for an unknown one.</summary>
    public static MultiLanguageItem? GetItem(int index) => Table.Value.GetValueOrDefault(index);

    /// <summary>The item of the current language.</summary>
    /// <summary>The current language index, which scripts set as <c>Util.m_lan</c>.</summary>
    internal static int LanguageIndex;

    public static MultiLanguageItem? Current => GetItem(LanguageIndex);

    /// <summary>A sprite name with the current language's suffix ("title" becomes "title_en").</summary>
    public static string LocalizedSpriteName(string name) => name + (Current?.SpriteNameSuffix ?? "");
}
