namespace LanternKit.Host.Util;

/// <summary>One language's art-font folder and the suffix of its localised sprites.</summary>
public sealed record MultiLanguageItem(string DirName, string SpriteNameSuffix);
