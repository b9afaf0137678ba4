-- The story list: the stories the game server announced after login (SocketManager.stories), one button each.
-- A chosen story plays in the story panel and the list comes back at its end; a story the game does not have says so.
local UI = require("Logic/UI")
local Texts = require("Logic/Texts")
local StoryPlayer = require("Logic/StoryPlayer")

local StoryList = {}

local MaxRows = 6
local screen, title, status, message, backLabel
local rows = {}
local shownStories, shownState

local function choose(index)
    local story = SocketManager.stories[index]
    if not story then
        return
    end
    print("StoryList: chose " .. story.tag)
    if StoryPlayer.Play(story.tag, function() StoryList.Show() end) then
        screen:SetActive(false)
        return
    end
    -- Only packaged stories play: downloading the others waits for the story bundles.
    message.Content = string.format(Texts.Get("noPlayback"), story.title, Texts.Get("noBundles"))
    print("StoryList: " .. story.tag .. " is not in this build")
end

local function fill()
    local stories = SocketManager.stories
    shownStories, shownState = stories, SocketManager.state
    status.Content = string.format(Texts.Get("listStatus"), SocketManager.state)
    for i, row in ipairs(rows) do
        local story = stories[i]
        row.object:SetActive(story ~= nil)
        row.label.Content = story and story.title or ""
    end
    if #stories == 0 then
        message.Content = SocketManager.state:find("^logged in") and Texts.Get("listEmpty") or Texts.Get("listWaiting")
    end
end

local function update()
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
    screen = UI.Screen("StoryList", 20, UI.Night)
    title = UI.Label(screen, "Title", "", 40, UI.Gold, 480, 70, 0, 380)
    status = UI.Label(screen, "Status", "", 16, UI.Cream, 480, 30, 0, 330)
    for i = 1, MaxRows do
        local label = UI.Button(screen, "Story" .. i, "", 420, 64, 0, 250 - (i - 1) * 84, function() choose(i) end)
        rows[i] = { object = Util.Child(screen, "Story" .. i), label = label }
    end
    message = UI.Label(screen, "Message", "", 18, UI.Cream, 480, 80, 0, -270)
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
