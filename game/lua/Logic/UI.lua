-- Small helpers the game's screens share: a full-screen canvas, texts and buttons that click with a sound.
local UI = {}

UI.Reference = Vector2.New(540, 960)
UI.Gold = Color.New(1, 0.82, 0.45, 1)
UI.Cream = Color.New(1, 0.95, 0.85, 1)
UI.Night = Color.New(0.08, 0.07, 0.16, 1)

-- A canvas covering the window, drawn over lower sorting orders, with a plain background when a colour is given.
-- The whole 540x960 design fits any window (scaled by the smaller ratio, centred); the background fills the rest.
function UI.Screen(name, sortingOrder, background)
    local screen = UiFactory.CreateCanvas(name, UI.Reference, 0.5, sortingOrder)
    UiComponentTypes.Get(screen, "CanvasScaler").UiScaleMode = CanvasScalerMode.Expand
    if background then
        local back = UiFactory.CreateImage("Background", screen, background, nil, Vector2.New(0, 0), Vector2.New(0, 0))
        local rect = UiComponentTypes.Get(back, "RectTransform")
        rect.AnchorMin = Vector2.New(0, 0)
        rect.AnchorMax = Vector2.New(1, 1)
    end
    return screen
end

function UI.Label(parent, name, text, fontSize, color, width, height, x, y)
    local label = UiFactory.CreateText(name, parent, text, fontSize, color, Vector2.New(width, height), Vector2.New(x, y))
    local graphic = UiComponentTypes.Get(label, "Text")
    graphic.Alignment = TextAnchor.MiddleCenter
    graphic.RaycastTarget = false
    return graphic
end

-- A button that plays the click effect, then calls onClick(); returns the button's label so screens can rename it.
function UI.Button(parent, name, text, width, height, x, y, onClick)
    local button = UiFactory.CreateButton(name, parent, text, Vector2.New(width, height), Vector2.New(x, y), UI.Gold, 22)
    Util.AddClick(button.SceneObject, function()
        SoundManager.Instance:PlayAudio("click")
        print("UI: " .. name .. " clicked")
        onClick()
    end)
    return UiComponentTypes.Get(Util.Child(button.SceneObject, "Text"), "Text")
end

-- A bar that fills from the left: bar:Set(p) with p in 0..1, bar:Show(visible). Starts hidden.
function UI.ProgressBar(parent, name, width, height, x, y)
    local frame = UiFactory.CreateImage(name, parent, Color.New(0.2, 0.18, 0.32, 1), nil, Vector2.New(width, height), Vector2.New(x, y))
    UiComponentTypes.Get(frame, "Image").RaycastTarget = false
    local fill = UiFactory.CreateImage("Fill", frame, UI.Gold, nil, Vector2.New(0, 0), Vector2.New(0, 0))
    UiComponentTypes.Get(fill, "Image").RaycastTarget = false
    local rect = UiComponentTypes.Get(fill, "RectTransform")
    rect.AnchorMin = Vector2.New(0, 0)
    local bar = {}
    function bar:Set(progress)
        rect.AnchorMax = Vector2.New(math.max(0, math.min(1, progress)), 1)
    end
    function bar:Show(visible)
        frame:SetActive(visible)
    end
    bar:Set(0)
    bar:Show(false)
    return bar
end

return UI
