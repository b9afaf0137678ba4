-- The home screen: a template from the home bundle with its texts filled in from the "HomeTexts" asset.
-- Version 2 also pulses the new badge picture, so the updated script shows on screen.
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
    setText(screen, "Notice", "")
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
