-- What the home screen offers over the content's picture and texts: the character card with its radar chart, the
-- recommended character's looping video and the buttons to the story list and the settings.
local UI = require("Logic/UI")
local Texts = require("Logic/Texts")

local HomeMenu = {}

local labels = {}
local recommended

local function characterCard(root)
    local card = UiFactory.CreateImage("CharacterCard", root, Color.New(0.12, 0.1, 0.22, 0.85), nil, Vector2.New(440, 96), Vector2.New(0, 170))
    local chartObject = UiFactory.CreateRect("Radar", card, Vector2.New(88, 88), Vector2.New(-168, 0))
    local chart = UiComponentTypes.Add(chartObject, "RadarChart")
    chart.Color = UI.Gold
    chart:SetEdges({ 0.9, 0.7, 0.8, 0.6, 0.75 })
    labels.heroName = UI.Label(card, "Name", "", 22, UI.Cream, 330, 40, 45, 20)
    labels.heroLine = UI.Label(card, "Traits", "", 15, UI.Gold, 330, 30, 45, -22)
end

-- The recommended character's looping video (the host's recommended-video controller plays the packaged
-- "recommandVideo.mp4" into a render texture each time the screen opens) with the character's name over it.
local function recommendedVideo(root)
    local holder = UiFactory.CreateRect("RecommendedVideo", root, Vector2.New(288, 162), Vector2.New(0, -5))
    -- The controller starts the video when it is enabled: everything is in place before the holder is shown.
    holder:SetActive(false)
    local image = holder:AddComponent(RawImage)
    image.RaycastTarget = false
    local controller = holder:AddComponent(RecommandVideoController)
    controller.videoPlayer = holder:AddComponent(VideoPlayer)
    controller.rawImage = image
    controller.rt = RenderTexture.New(320, 180, "RecommendedVideo")
    controller.characterNameText = UI.Label(holder, "Name", "", 16, UI.Cream, 280, 24, 0, -66)
    recommended = { holder = holder, config = RecommandConfig.New(), name = controller.characterNameText }
    recommended.config.characterName = Texts.Get("heroName")
    controller.configs = { recommended.config }
    holder:SetActive(true)
end

-- Adds the card, the recommended video and the buttons onto root (the home screen's canvas); onStories and
-- onSettings open those screens.
function HomeMenu.Attach(root, onStories, onSettings)
    characterCard(root)
    recommendedVideo(root)
    labels.stories = UI.Button(root, "StoriesButton", "", 190, 56, -110, -150, onStories)
    labels.settings = UI.Button(root, "SettingsButton", "", 190, 56, 110, -150, onSettings)
    HomeMenu.Refresh()
    print("HomeMenu: ready")
end

-- While another screen covers the home screen its video stops (a disabled player decodes nothing); it starts again
-- when the home screen shows.
function HomeMenu.SetCovered(covered)
    if recommended then
        recommended.holder:SetActive(not covered)
    end
end

-- Shows every text in the current language.
function HomeMenu.Refresh()
    for key, label in pairs(labels) do
        label.Content = Texts.Get(key)
    end
    if recommended then
        recommended.config.characterName = Texts.Get("heroName")
        recommended.name.Content = recommended.config.characterName
    end
end

return HomeMenu
