-- The home screen: a template from the home bundle with its texts filled in from the "HomeTexts" asset, in the
-- chosen language (its "zh" and "en" parts; the notice is one line per language, Chinese first).
local cjson = require("cjson")
local Texts = require("Logic/Texts")

local Home = {}

local screen, texts, noticeLines

local function setText(child, text)
    UiComponentTypes.Get(Util.Child(screen, child), "Text").Content = text or ""
end

-- Shows every text in the current language.
function Home.Refresh()
    local english = Texts.Language() == 1
    local shown = english and texts.en or texts.zh
    setText("Title", shown.title)
    setText("Subtitle", shown.subtitle)
    setText("Status", shown.status)
    setText("Hint", shown.hint)
    setText("Notice", noticeLines[english and 2 or 1])
end

function Home.Show()
    texts = cjson.decode(App.ResMgr:LoadAsset("HomeTexts").Text)
    screen = SceneObject.Instantiate(App.ResMgr:LoadAsset("HomeScreen"), nil)
    local notice = App.ResMgr:LoadAsset("Notice")
    noticeLines = {}
    for line in ((notice and notice.Text) or ""):gmatch("[^\n]+") do
        noticeLines[#noticeLines + 1] = line
    end
    Home.Refresh()
    print("Home: content " .. tostring(texts.version) .. " on screen")
    return screen
end

return Home
