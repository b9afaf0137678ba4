-- Plays a story in the story panel (the "VideoPanel" template from its bundle, made on first use) and calls back at
-- its end. The music is faded out while a story plays and comes back, as the player set it, afterwards.
local StoryPlayer = {}

local panelObject

-- Starts the story of tag; onFinished() runs at its end. False when the game has no story of that tag.
function StoryPlayer.Play(tag, onFinished)
    panelObject = panelObject or SceneObject.Instantiate(App.ResMgr:LoadTemplate("VideoPanel"), nil)
    SoundManager.Instance.isPlayMusic = false
    VideoPanel.Show(tag, function()
        SoundManager.Instance.isPlayMusic = Util.GetPreferenceInt(SoundManager.IsPlayMusicKey, 1) == 1
        print("StoryPlayer: " .. tag .. " finished")
        onFinished()
    end)
    if not UiComponentTypes.Get(panelObject, "VideoPanel").IsShowingStory then
        SoundManager.Instance.isPlayMusic = Util.GetPreferenceInt(SoundManager.IsPlayMusicKey, 1) == 1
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
