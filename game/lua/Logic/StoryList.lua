-- The story list: the stories the game server announced after login (SocketManager.stories), one button each.
-- A chosen story plays in the story panel and the list comes back at its end; a story that is neither packaged nor
-- downloaded yet is fetched first, with a progress bar, and one that cannot be fetched says why.
local UI = require("Logic/UI")
local Texts = require("Logic/Texts")
local StoryPlayer = require("Logic/StoryPlayer")
local StoryDownload = require("Logic/StoryDownload")

local StoryList = {}

local MaxRows = 6
local screen, title, status, message, backLabel, progress
local rows = {}
local shownStories, shownState
-- The story being fetched: one download at a time, so the bar shows one story.
local fetching

local function say(key, ...)
    message.Content = string.format(Texts.Get(key), ...)
end

local function play(story)
    if StoryPlayer.Play(story.tag, function() StoryList.Show() end) then
        screen:SetActive(false)
        return true
    end
    return false
end

local fetch

local function choose(index)
    local story = SocketManager.stories[index]
    if not story then
        return
    end
    print("StoryList: chose " .. story.tag)
    local playable = FavorVideoBundleLuaBridge.IsLocalBundlePlayable(story.tag)
    if playable and play(story) then
        return
    end
    -- The host drops a downloaded bundle that fails its checks (while looking for it or starting it): fetch it again.
    if FavorVideoBundleLuaBridge.ConsumeLastInvalidatedDialogueTag() == story.tag then
        print("StoryList: " .. story.tag .. " was dropped by the host")
    elseif playable then
        say("cannotPlay", Texts.StoryTitle(story))
        return
    end
    fetch(story)
end

fetch = function(story)
    if fetching then
        say("busy", Texts.StoryTitle(fetching))
        return
    end
    local why = StoryDownload.Unavailable(story.tag)
    if why then
        say(why, Texts.StoryTitle(story))
        print("StoryList: " .. story.tag .. " cannot be downloaded (" .. why .. ")")
        return
    end
    local started = StoryDownload.Fetch(story.tag, {
        progress = function(p) progress:Set(p) end,
        retry = function(attempt, unreachable)
            progress:Set(0)
            say(unreachable and "downloadUnreachable" or "downloadBroken", Texts.StoryTitle(story), attempt, StoryDownload.Attempts)
        end,
        done = function(ok)
            fetching = nil
            progress:Show(false)
            if not ok then
                say("downloadFailed", Texts.StoryTitle(story))
            elseif not (screen.ActiveSelf and play(story)) then
                say("downloaded", Texts.StoryTitle(story))
            end
        end,
    })
    if started then
        fetching = story
        progress:Set(0)
        progress:Show(true)
        say("downloading", Texts.StoryTitle(story))
    end
end

local function fill()
    local stories = SocketManager.stories
    shownStories, shownState = stories, SocketManager.state
    status.Content = string.format(Texts.Get("listStatus"), Texts.State(SocketManager.stateText))
    for i, row in ipairs(rows) do
        local story = stories[i]
        row.object:SetActive(story ~= nil)
        row.label.Content = story and Texts.StoryTitle(story) or ""
    end
    if #stories == 0 then
        message.Content = SocketManager.state:find("^logged in") and Texts.Get("listEmpty") or Texts.Get("listWaiting")
    end
end

local goBack

local function update()
    -- The back key leaves the list as its Back button does.
    if screen.ActiveSelf and BackKey.WasPressed() then
        print("StoryList: back key")
        goBack()
        return
    end
    -- The list arrives (and the connection changes) while the screen is open.
    if screen.ActiveSelf and (shownStories ~= SocketManager.stories or shownState ~= SocketManager.state) then
        fill()
        if #SocketManager.stories > 0 then
            print("StoryList: " .. #SocketManager.stories .. " stories on screen")
        end
    end
end

-- Builds the screen, hidden, and returns it; onBack returns to the home screen.
function StoryList.Create(onBack)
    goBack = function()
        SoundManager.Instance:PlayAudio("click")
        onBack()
    end
    screen = UI.Screen("StoryList", 20, UI.Night)
    title = UI.Label(screen, "Title", "", 40, UI.Gold, 480, 70, 0, 380)
    status = UI.Label(screen, "Status", "", 16, UI.Cream, 480, 30, 0, 330)
    for i = 1, MaxRows do
        local label = UI.Button(screen, "Story" .. i, "", 420, 64, 0, 250 - (i - 1) * 84, function() choose(i) end)
        rows[i] = { object = Util.Child(screen, "Story" .. i), label = label }
    end
    progress = UI.ProgressBar(screen, "Progress", 420, 16, 0, -220)
    message = UI.Label(screen, "Message", "", 18, UI.Cream, 480, 80, 0, -280)
    backLabel = UI.Button(screen, "BackButton", "", 190, 56, 0, -380, onBack)
    screen:SetActive(false)
    FrameEvents.Update:Add(update)
    return screen
end

function StoryList.Show()
    title.Content = Texts.Get("listTitle")
    backLabel.Content = Texts.Get("back")
    message.Content = ""
    screen:SetActive(true)
    fill()
    print("StoryList: shown")
end

function StoryList.Hide()
    screen:SetActive(false)
end

return StoryList
