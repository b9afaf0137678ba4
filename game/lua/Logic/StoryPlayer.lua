-- Plays a story in the story panel (the "VideoPanel" template from its bundle, made on first use) and calls back at
-- its end. The panel itself mutes the music around the story, through Logic/StoryMusic.
require("Logic/StoryMusic")

local StoryPlayer = {}

local panelObject

-- Starts the story of tag (packaged, or downloaded and registered); onFinished() runs at its end. False when the
-- panel could not start it.
function StoryPlayer.Play(tag, onFinished)
    panelObject = panelObject or SceneObject.Instantiate(App.ResMgr:LoadTemplate("VideoPanel"), nil)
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
