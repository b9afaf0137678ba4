using LanternKit.Engine.UI;

namespace LanternKit.Host.Util;

/// <summary>A text whose type marks it as translatable: scripts and templates find the texts to translate by it.</summary>
public sealed class LanguageText : Text
{
}
