-- Plays a story in the story panel (the "VideoPanel" template from its bundle, made on first use) and calls back at
-- its end. The panel itself mutes the music around the story, through Logic/StoryMusic.
require("Logic/StoryMusic")

local StoryPlayer = {}

local panelObject
local watchingBackKey

-- The back key finishes the story as the panel's finish button does (the host's panel leaves the key to the scripts).
local function onFrame()
    local panel = panelObject and UiComponentTypes.Get(panelObject, "VideoPanel")
    if panel and panel.IsShowingStory and BackKey.WasPressed() then
        print("StoryPlayer: back key finishes the story")
        panel:FinishStoryDialogue()
    end
end

-- Starts the story of tag (packaged, or downloaded and registered); onFinished() runs at its end. False when the
-- panel could not start it.
function StoryPlayer.Play(tag, onFinished)
    panelObject = panelObject or SceneObject.Instantiate(App.ResMgr:LoadTemplate("VideoPanel"), nil)
    if not watchingBackKey then
        FrameEvents.Update:Add(onFrame)
        watchingBackKey = true
    end
    VideoPanel.Show(tag, function()
        print("StoryPlayer: " .. tag .. " finished")
        onFinished()
    end)
    if not UiComponentTypes.Get(panelObject, "VideoPanel").IsShowingStory then
        return false
    end
    print("StoryPlayer: playing " .. tag)
    return true
end

-- The panel, once made (a restart destroys it with the other screens).
function StoryPlayer.Panel()
    return panelObject
end

return StoryPlayer
