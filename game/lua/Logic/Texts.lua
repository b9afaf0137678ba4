-- The game's own texts in Chinese (language 0) and English (language 1); the language is the "multi_language"
-- preference that the update panel reads too.
local Texts = {
    [0] = {
        stories = "故事", settings = "设置", back = "返回",
        heroName = "灯笼守夜人 · 小满", heroLine = "勇气 · 智慧 · 温柔 · 好奇 · 耐心",
        listTitle = "故事列表", listWaiting = "正在等待服务器的故事列表…", listEmpty = "服务器没有故事",
        listStatus = "服务器：%s",
        stateIdle = "未连接", stateConnecting = "正在连接 %s", stateReconnecting = "正在重新连接 %s",
        stateConnected = "已连接 %s", stateRetrying = "连接断开，%s 秒后重连", stateLoggedIn = "已登录：%s",
        stateListed = "已登录，%d 个故事", stateChannelLogin = "正在通过渠道登录", stateChannelFailed = "渠道登录失败",
        panelSkip = "跳过", panelAuto = "自动", panelManual = "手动", panelHint = "连点屏幕，点亮灯笼！",
        offline = "离线模式：《%s》无法下载，只能播放安装包里的故事", notOffered = "内容服务器没有提供《%s》",
        cannotPlay = "《%s》无法播放", downloading = "正在下载《%s》…", downloadBroken = "《%s》下载损坏，重新下载（第 %d/%d 次）",
        downloadUnreachable = "《%s》连不上内容服务器，稍后重试（第 %d/%d 次）",
        downloadFailed = "《%s》下载失败，点击重试", busy = "请等《%s》下载完", downloaded = "《%s》已下载，点击播放",
        settingsTitle = "设置", music = "音乐", effects = "音效", language = "语言", interaction = "互动",
        restart = "重新启动", on = "开", off = "关", auto = "自动", manual = "手动", languageName = "中文",
        textSpeed = "文字速度", autoRead = "自动播放",
        speed0 = "慢", speed1 = "标准", speed2 = "快", speed3 = "很快", speed4 = "瞬间",
    },
    [1] = {
        stories = "Stories", settings = "Settings", back = "Back",
        heroName = "Xiaoman, the lantern keeper", heroLine = "Courage · Wit · Kindness · Curiosity · Patience",
        listTitle = "Stories", listWaiting = "Waiting for the server's story list…", listEmpty = "The server has no stories",
        listStatus = "Server: %s",
        stateIdle = "not connected", stateConnecting = "connecting to %s", stateReconnecting = "reconnecting to %s",
        stateConnected = "connected to %s", stateRetrying = "disconnected, reconnecting in %s s", stateLoggedIn = "logged in as %s",
        stateListed = "logged in, %d stories", stateChannelLogin = "logging in through the channel", stateChannelFailed = "channel login failed",
        panelSkip = "Skip", panelAuto = "Auto", panelManual = "Manual", panelHint = "Tap fast to light the lantern!",
        offline = "Offline: \"%s\" cannot be downloaded; only packaged stories play",
        notOffered = "The content server does not offer \"%s\"", cannotPlay = "\"%s\" cannot be played",
        downloading = "Downloading \"%s\"…", downloadBroken = "\"%s\" arrived broken; downloading again (%d of %d)",
        downloadUnreachable = "\"%s\": the content server cannot be reached; trying again (%d of %d)",
        downloadFailed = "\"%s\" could not be downloaded; tap to try again",
        busy = "Wait for \"%s\" to finish downloading", downloaded = "\"%s\" is downloaded; tap to play",
        settingsTitle = "Settings", music = "Music", effects = "Effects", language = "Language", interaction = "Interaction",
        restart = "Restart", on = "On", off = "Off", auto = "Auto", manual = "Manual", languageName = "English",
        textSpeed = "Text speed", autoRead = "Auto-read",
        speed0 = "Slow", speed1 = "Normal", speed2 = "Fast", speed3 = "Faster", speed4 = "Instant",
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

-- The story panel's template texts are written in Chinese; the panel asks for each through GetLanguageStrByStr.
local PanelKeys = { ["跳过"] = "panelSkip", ["自动"] = "panelAuto", ["手动"] = "panelManual", ["连点屏幕，点亮灯笼！"] = "panelHint" }

-- The sample stories are written in English with one Chinese speaker name; each language lists what it shows
-- differently, and any other line is shown as written.
local StoryTexts = {
    [0] = {
        ["Mei"] = "小美", ["Xiaoman"] = "小满",
        ["The last train left an hour ago. Rain keeps the platform lamps company."] = "末班车一小时前就开走了。只有雨还陪着站台的灯。",
        ["You came back for the lantern, didn't you?"] = "你是回来拿灯笼的吧？",
        ["I came back for you. The lantern was only an excuse."] = "我是回来找你的。灯笼只是个借口。",
        ["The fair opens at dusk. Help me light the first lantern!"] = "灯会黄昏开场。帮我点亮第一盏灯笼！",
        ["Tap quickly to fan the flame!"] = "快连点屏幕，把火扇旺！",
        ["It is burning. Make a wish before it floats away."] = "点着了。趁它飘走之前许个愿吧。",
        ["A letter waits under the door, sealed with blue wax."] = "门缝下有一封信，封着蓝色的蜡。",
        ["Meet me where the lanterns are brightest."] = "在灯笼最亮的地方等我。",
        ["The ink is still wet."] = "墨迹还没干。",
        ["The lantern flickers. Someone is still out on the hill."] = "灯笼忽明忽暗。山上还有人没回来。",
        ["Keep the flame alive while the wind blows."] = "风还在吹，别让火苗灭了。",
        ["There you are. Come home, the tea is warm."] = "你在这儿呀。回家吧，茶还热着。",
    },
    [1] = { ["林"] = "Lin" },
}

-- The host's lookup of a text by its written form: the panel's texts and the sample stories' lines and speakers
-- in the current language, nil for the others (the host then shows them as written).
function GetLanguageStrByStr(text)
    local key = PanelKeys[text]
    if key then
        return Texts.Get(key)
    end
    return StoryTexts[Texts.Language()][text]
end

-- The sample stories' titles in Chinese; the server announces them in English, and a story it adds later shows
-- the server's title in both languages.
local ChineseTitles = {
    story_lantern = "守灯人", lantern_fair = "灯会", night_letter = "夜里的信", rainy_station = "雨中车站",
}

-- A story's title (a server list entry, { tag, title }) in the current language.
function Texts.StoryTitle(story)
    return Texts.Language() == 0 and ChineseTitles[story.tag] or story.title
end

-- The connection state (SocketManager.stateText) as the player reads it.
function Texts.State(stateText)
    local format = stateText and Texts.Get(stateText.key)
    if not format then
        return ""
    end
    return string.format(format, unpack(stateText))
end

return Texts
