-- The settings: music and effects on or off (the sound manager keeps them), the language, and whether a story's
-- interactions run by themselves ("VideoPanel_InteractAuto", the key the video panel reads), and the story panel's
-- text speed and auto-read (kept by the panel's ReadingSettings).
local UI = require("Logic/UI")
local Texts = require("Logic/Texts")

local Settings = {}

Settings.InteractAutoKey = "VideoPanel_InteractAuto"

local screen, title, backLabel, restartLabel
local rows = {}

local function onOff(value)
    return Texts.Get(value and "on" or "off")
end

-- Each row: its label key, how its value reads, and what a click changes.
local Rows = {
    { key = "music", value = function() return onOff(SoundManager.Instance.IsPlayMusic) end,
      toggle = function() SoundManager.Instance.IsPlayMusic = not SoundManager.Instance.IsPlayMusic end },
    { key = "effects", value = function() return onOff(SoundManager.Instance.IsPlayAudio) end,
      toggle = function() SoundManager.Instance.IsPlayAudio = not SoundManager.Instance.IsPlayAudio end },
    { key = "language", value = function() return Texts.Get("languageName") end,
      toggle = function() Texts.SetLanguage(1 - Texts.Language()) end },
    { key = "interaction", value = function()
          return Texts.Get(Util.GetPreferenceInt(Settings.InteractAutoKey, 0) == 1 and "auto" or "manual")
      end,
      toggle = function()
          Util.SetPreferenceInt(Settings.InteractAutoKey, 1 - Util.GetPreferenceInt(Settings.InteractAutoKey, 0))
      end },
    { key = "textSpeed", value = function() return Texts.Get("speed" .. ReadingSettings.TextSpeed) end,
      toggle = function()
          ReadingSettings.TextSpeed = (ReadingSettings.TextSpeed + 1) % 5
      end },
    { key = "autoRead", value = function() return onOff(ReadingSettings.AutoRead) end,
      toggle = function() ReadingSettings.AutoRead = not ReadingSettings.AutoRead end },
}

local function refresh()
    title.Content = Texts.Get("settingsTitle")
    backLabel.Content = Texts.Get("back")
    restartLabel.Content = Texts.Get("restart")
    for i, row in ipairs(Rows) do
        rows[i].Content = Texts.Get(row.key) .. ": " .. row.value()
    end
end

-- Builds the screen, hidden, and returns it; onBack returns to the home screen, onLanguage tells the other screens of
-- a new language, onRestart restarts the game.
function Settings.Create(onBack, onLanguage, onRestart)
    screen = UI.Screen("Settings", 30, UI.Night)
    title = UI.Label(screen, "Title", "", 40, UI.Gold, 480, 70, 0, 360)
    for i, row in ipairs(Rows) do
        rows[i] = UI.Button(screen, "Setting" .. i, "", 360, 64, 0, 250 - (i - 1) * 84, function()
            row.toggle()
            print("Settings: " .. row.key .. " is " .. row.value())
            if row.key == "language" then
                onLanguage()
            end
            refresh()
        end)
    end
    restartLabel = UI.Button(screen, "RestartButton", "", 360, 64, 0, -270, onRestart)
    backLabel = UI.Button(screen, "BackButton", "", 190, 56, 0, -380, onBack)
    screen:SetActive(false)
    -- The back key leaves the settings as the Back button does.
    FrameEvents.Update:Add(function()
        if screen.ActiveSelf and BackKey.WasPressed() then
            print("Settings: back key")
            SoundManager.Instance:PlayAudio("click")
            onBack()
        end
    end)
    return screen
end

function Settings.Show()
    refresh()
    screen:SetActive(true)
    print("Settings: shown")
end

function Settings.Hide()
    screen:SetActive(false)
end

return Settings
