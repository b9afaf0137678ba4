-- The game module the host calls into for start-up and app life-cycle events.
local UI = require("Logic/UI")
local Texts = require("Logic/Texts")
local HomeMenu = require("Logic/HomeMenu")
local StoryList = require("Logic/StoryList")
local Settings = require("Logic/Settings")

Game = {}

function Game.Initialize()
    print("Game.Initialize: the sample game is running on " .. tostring(AppConst.AppName))
    Game.frames = 0
    FrameEvents.Update:Add(Game.Update)
    SoundManager.Instance:PlayMusic("music_home")
    -- The home screen's picture and texts live in the content bundles; without them (folder mode) the menu gets a
    -- plain canvas of its own.
    local ok, err = pcall(function() Game.home = require("Logic/Home").Show() end)
    if not ok then
        print("Game: no home screen: " .. tostring(err))
        Game.home = UI.Screen("Home", 10, UI.Night)
    end
    Game.ShowScreens()
    require("Logic/DebugError").Arm()
end

-- The menu over the home screen, and the story list and settings screens it opens.
function Game.ShowScreens()
    Texts.SetLanguage(Texts.Language())
    local function cover(show)
        return function()
            HomeMenu.SetCovered(true)
            show()
        end
    end
    local function uncover(hide)
        return function()
            hide()
            HomeMenu.SetCovered(false)
        end
    end
    HomeMenu.Attach(Game.home, cover(StoryList.Show), cover(Settings.Show))
    Game.screens = {
        Game.home,
        StoryList.Create(uncover(StoryList.Hide)),
        Settings.Create(uncover(Settings.Hide), function()
            require("Logic/Home").Refresh()
            HomeMenu.Refresh()
        end, Game.Restart),
    }
end

-- Restarts from the update check: the host resets the scripts, which make their screens anew.
function Game.Restart()
    print("Game: restarting")
    for _, screen in ipairs(Game.screens) do
        SceneObject.Destroy(screen)
    end
    SceneObject.Destroy(require("Logic/StoryPlayer").Panel())
    App.Instance:ReStart()
end

function Game.Update(deltaTime)
    Game.frames = Game.frames + 1
end

function Game.OnApplicationFocus(hasFocus)
    print("Game.OnApplicationFocus: " .. tostring(hasFocus))
end

function Game.OnApplicationPause(paused)
    print("Game.OnApplicationPause: " .. tostring(paused))
end

function Game.OnApplicationQuit()
    print("Game.OnApplicationQuit after " .. tostring(Game.frames) .. " frames")
end

Network = {}

function Network.OnLuaMessage(msgId, data)
    print("Network.OnLuaMessage: " .. tostring(msgId))
end
