using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Host.Story;

/// <summary>The reader's own labels in Chinese (language 0) and English (language 1), by the player's "multi_language" choice.</summary>
internal static class ReaderLabels
{
    private static readonly Dictionary<string, (string Chinese, string English)> Texts = new()
    {
        ["backlog"] = ("回顾", "Log"),
        ["backlogTitle"] = ("对话记录", "Backlog"),
        ["close"] = ("关闭", "Close"),
        ["autoRead"] = ("自动播放", "Auto"),
        ["skip"] = ("快进", "Fast fwd"),
        ["resumeQuestion"] = ("上次看到第 {0} 句，要从那里继续吗？", "You stopped at line {0}. Continue from there?"),
        ["resumeContinue"] = ("继续", "Continue"),
        ["resumeRestart"] = ("从头开始", "From the start"),
        ["backlogEmpty"] = ("还没有对话", "No lines yet"),
    };

    /// <summary>The label of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key)
    {
        var (chinese, english) = Texts[key];
        return Language == 1 ? english : chinese;
    }

    private static int Language => EngineRuntime.Current.Preferences.GetInt(SLanguageMoreLanguageMgr.LanguageTypeKey, AppConst.originLan);
}
