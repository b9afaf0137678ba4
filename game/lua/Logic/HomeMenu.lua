-- What the home screen offers over the content's picture and texts: the character card with its radar chart and
-- the buttons to the story list and the settings.
local UI = require("Logic/UI")
local Texts = require("Logic/Texts")

local HomeMenu = {}

local labels = {}

local function characterCard(root)
    local card = UiFactory.CreateImage("CharacterCard", root, Color.New(0.12, 0.1, 0.22, 0.85), nil, Vector2.New(440, 96), Vector2.New(0, 170))
    local chartObject = UiFactory.CreateRect("Radar", card, Vector2.New(88, 88), Vector2.New(-168, 0))
    local chart = UiComponentTypes.Add(chartObject, "RadarChart")
    chart.Color = UI.Gold
    chart:SetEdges({ 0.9, 0.7, 0.8, 0.6, 0.75 })
    labels.heroName = UI.Label(card, "Name", "", 22, UI.Cream, 330, 40, 45, 20)
    labels.heroLine = UI.Label(card, "Traits", "", 15, UI.Gold, 330, 30, 45, -22)
end

-- Adds the card and the buttons onto root (the home screen's canvas); onStories and onSettings open those screens.
function HomeMenu.Attach(root, onStories, onSettings)
    characterCard(root)
    labels.stories = UI.Button(root, "StoriesButton", "", 190, 56, -110, -150, onStories)
    labels.settings = UI.Button(root, "SettingsButton", "", 190, 56, 110, -150, onSettings)
    HomeMenu.Refresh()
    print("HomeMenu: ready")
end

-- Shows every text in the current language.
function HomeMenu.Refresh()
    for key, label in pairs(labels) do
        label.Content = Texts.Get(key)
    end
end

return HomeMenu
