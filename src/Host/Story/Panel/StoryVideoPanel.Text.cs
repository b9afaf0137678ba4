using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Lua;
using LanternKit.Host.Lua;

using LanternKit.Host.Util;

namespace LanternKit.Host.Story;

// Board texts: a number is a language-table id (in multi-language stories), any other text a language key.
public sealed partial class StoryVideoPanel
{
    /// <summary>The text to show for a board's <paramref name="raw"/> line or speaker; the raw text whenever the scripts cannot resolve it.</summary>
    public string ResolveStoryText(string? raw)
    {
        if (string.IsNullOrEmpty(raw))
            return "";
        try
        {
            if (ScriptState() is not { } state)
                return raw;
            if (int.TryParse(raw.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            {
                if (storyConfig is { multiLanguage: false })
                    return raw;
                return Lookup(state, "GetLanguageStrById", id) ?? raw;
            }
            return Lookup(state, "GetLanguageStrByStr", raw) ?? raw;
        }
        catch (Exception e)
        {
            EngineLog.Warning("[VideoPanel] ResolveStoryText failed id=" + raw + " err=" + e.Message);
            return raw;
        }
    }

    // Each template text as the template wrote it: the key it is translated from at every story start.
    [RunTimeState] private readonly Dictionary<LanguageText, string> writtenTemplateTexts = [];

    /// <summary>Shows the template's own texts (finish button, mode toggles, meter hint) in the current language.</summary>
    private void TranslateTemplateTexts()
    {
        foreach (var text in SceneObject.GetComponentsInChildren<LanguageText>(includeInactive: true))
        {
            if (!writtenTemplateTexts.TryGetValue(text, out var written))
                writtenTemplateTexts[text] = written = text.Content;
            text.Content = ResolveStoryText(written);
        }
    }

    private static LuaState? ScriptState()
    {
        var manager = Engine.Scenes.FindComponent<LuaManager>();
        return manager is not null && manager.CanUseLua() ? manager.GetLuaState() : null;
    }

    // Called as a delegate, so that a script error reaches the warning above instead of the error log.
    private static string? Lookup<T>(LuaState state, string function, T argument)
    {
        using var handle = state.GetFunction(function, reportMissing: false);
        var text = handle?.ToDelegate<Func<T, string?>>()(argument);
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
