-- The home screen: a template from the home bundle with its texts filled in from the "HomeTexts" asset.
local cjson = require("cjson")

local Home = {}

local function setText(screen, child, text)
    UiComponentTypes.Get(Util.Child(screen, child), "Text").Content = text or ""
end

function Home.Show()
    local texts = cjson.decode(App.ResMgr:LoadAsset("HomeTexts").Text)
    local screen = SceneObject.Instantiate(App.ResMgr:LoadAsset("HomeScreen"), nil)
    setText(screen, "Title", texts.title)
    setText(screen, "Subtitle", texts.subtitle)
    setText(screen, "Status", texts.status)
    setText(screen, "Hint", texts.hint)
    local notice = App.ResMgr:LoadAsset("Notice")
    setText(screen, "Notice", notice and notice.Text or "")
    print("Home: content " .. tostring(texts.version) .. " on screen")
    return screen
end

return Home
