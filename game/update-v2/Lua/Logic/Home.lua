-- The home screen: a template from the home bundle with its texts filled in from the "HomeTexts" asset, in the
-- chosen language (its "zh" and "en" parts).
-- Version 2 also pulses the new badge picture, so the updated script shows on screen.
local cjson = require("cjson")
local Texts = require("Logic/Texts")

local Home = {}

local screen, texts

local function setText(child, text)
    UiComponentTypes.Get(Util.Child(screen, child), "Text").Content = text or ""
end

-- Shows every text in the current language.
function Home.Refresh()
    local shown = Texts.Language() == 1 and texts.en or texts.zh
    setText("Title", shown.title)
    setText("Subtitle", shown.subtitle)
    setText("Status", shown.status)
    setText("Hint", shown.hint)
    setText("Notice", "")
end

function Home.Show()
    texts = cjson.decode(App.ResMgr:LoadAsset("HomeTexts").Text)
    screen = SceneObject.Instantiate(App.ResMgr:LoadAsset("HomeScreen"), nil)
    Home.Refresh()
    local badge = Util.Child(screen, "Badge").Transform
    local time = 0
    FrameEvents.Update:Add(function(deltaTime)
        time = time + deltaTime
        local scale = 1 + 0.08 * math.sin(time * 3)
        badge.LocalScale = Vector3(scale, scale, 1)
    end)
    print("Home: content " .. tostring(texts.version) .. " on screen")
    return screen
end

return Home
