-- The game module the host calls into for start-up and app life-cycle events.
Game = {}

function Game.Initialize()
    print("Game.Initialize: the sample game is running on " .. tostring(AppConst.AppName))
    Game.frames = 0
    FrameEvents.Update:Add(Game.Update)
    SoundManager.Instance:PlayMusic("music_home")
    -- The home screen lives in the content bundles; without them (folder mode) the game runs without it.
    local ok, err = pcall(function() Game.home = require("Logic/Home").Show() end)
    if not ok then
        print("Game: no home screen: " .. tostring(err))
    end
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
