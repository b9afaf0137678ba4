-- The game's own texts in Chinese (language 0) and English (language 1); the language is the "multi_language"
-- preference that the update panel reads too.
local Texts = {
    [0] = {
        stories = "故事", settings = "设置", back = "返回",
        heroName = "灯笼守夜人 · 小满", heroLine = "勇气 · 智慧 · 温柔 · 好奇 · 耐心",
        listTitle = "故事列表", listWaiting = "正在等待服务器的故事列表…", listEmpty = "服务器没有故事",
        listStatus = "服务器：%s",
        noPlayback = "本版本还不能播放《%s》：%s", noBundles = "只有安装包里的故事能播放，下载故事尚未接入",
        settingsTitle = "设置", music = "音乐", effects = "音效", language = "语言", interaction = "互动",
        restart = "重新启动", on = "开", off = "关", auto = "自动", manual = "手动", languageName = "中文",
    },
    [1] = {
        stories = "Stories", settings = "Settings", back = "Back",
        heroName = "Xiaoman, the lantern keeper", heroLine = "Courage · Wit · Kindness · Curiosity · Patience",
        listTitle = "Stories", listWaiting = "Waiting for the server's story list…", listEmpty = "The server has no stories",
        listStatus = "Server: %s",
        noPlayback = "This build cannot play \"%s\" yet: %s",
        noBundles = "only packaged stories play; downloading stories is not wired yet",
        settingsTitle = "Settings", music = "Music", effects = "Effects", language = "Language", interaction = "Interaction",
        restart = "Restart", on = "On", off = "Off", auto = "Auto", manual = "Manual", languageName = "English",
    },
}

Texts.LanguageKey = "multi_language"

function Texts.Language()
    local lan = Util.GetPreferenceInt(Texts.LanguageKey, AppConst.originLan)
    return Texts[lan] and lan or 0
end

function Texts.SetLanguage(lan)
    Util.SetPreferenceInt(Texts.LanguageKey, lan)
    Util.m_lan = lan
end

-- The text under key in the current language.
function Texts.Get(key)
    return Texts[Texts.Language()][key]
end

return Texts
