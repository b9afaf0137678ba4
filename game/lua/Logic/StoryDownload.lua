-- Fetches a story's bundle, "lz4/favourvideos/<tag>.unity3d", from the content server the update came from, through
-- the story-bundle bridge: checked against the size and CRC of the signed resource list, registered in the story
-- index once it is in place. A broken or unreachable download is fetched again, a few times, before it counts as failed.
local StoryDownload = {}

StoryDownload.Attempts = 3

local fetching = {}

function StoryDownload.FileOf(tag)
    return tag .. ".unity3d"
end

-- The content server's folder of this package ("<resUrl><packageVersion>/<platform>/", as the update reads it), or
-- nil when the game runs from its packaged content alone.
function StoryDownload.ContentUrl()
    if not AppConst.isUpdate then
        return nil
    end
    local versions = VersionManager.Instance
    local resUrl = versions:GetVersionInfoStream("resUrl") or versions:GetVersionInfo("resUrl")
    local packageVersion = versions:GetVersionInfoStream("packageVersion") or versions:GetVersionInfo("packageVersion")
    if not resUrl or resUrl == "" or not packageVersion then
        return nil
    end
    return resUrl .. packageVersion .. "/" .. AppConst.PlatformPath .. "/"
end

-- Why tag cannot be fetched ("offline" or "notOffered"), or nil when it can.
function StoryDownload.Unavailable(tag)
    if not StoryDownload.ContentUrl() then
        return "offline"
    end
    if not FavorVideoBundleLuaBridge.TryGetFavorVideoHotUpdateMeta(StoryDownload.FileOf(tag)) then
        return "notOffered"
    end
    return nil
end

-- Starts fetching tag's bundle; handlers.progress(p) while it runs (0..1), handlers.retry(attempt, unreachable) before
-- each new attempt after a failed one (unreachable: the server could not be reached, else the file arrived broken),
-- handlers.done(ok) at the end. A fetch already running for tag is left alone (false).
function StoryDownload.Fetch(tag, handlers)
    if fetching[tag] then
        return false
    end
    local file = StoryDownload.FileOf(tag)
    local _, crc, size = FavorVideoBundleLuaBridge.TryGetFavorVideoHotUpdateMeta(file)
    local url = StoryDownload.ContentUrl() .. "lz4/favourvideos/"
    local attempt = 1
    fetching[tag] = true
    local function start()
        print("StoryDownload: fetching " .. file .. " (" .. size .. " bytes), attempt " .. attempt)
        local quarters = 0
        FavorVideoBundleLuaBridge.StartFavorVideoBundleDownload(file, url, size, crc,
            function(_, progress)
                -- A line at each quarter, for the log; the bar follows every report.
                local reached = math.floor(progress * 4)
                if reached > quarters and reached < 4 then
                    quarters = reached
                    print("StoryDownload: " .. file .. " " .. (25 * reached) .. "%")
                end
                handlers.progress(progress)
            end,
            function(name, ok)
                if ok then
                    fetching[tag] = nil
                    FavorVideoBundleLuaBridge.RegisterDownloadedRecord(tag, name, crc, size)
                    print("StoryDownload: " .. tag .. " is in place")
                    handlers.done(true)
                elseif attempt < StoryDownload.Attempts then
                    attempt = attempt + 1
                    -- The download queue waits longer before each attempt that follows a network failure.
                    local unreachable = FavorVideoBundleLuaBridge.IsDownloadNetworkFailure(name)
                    if unreachable then
                        print("StoryDownload: " .. file .. " could not be fetched: the content server is unreachable; trying again")
                    else
                        print("StoryDownload: " .. file .. " arrived broken; fetching it again")
                    end
                    handlers.retry(attempt, unreachable)
                    start()
                else
                    fetching[tag] = nil
                    print("StoryDownload: " .. file .. " failed " .. StoryDownload.Attempts .. " times")
                    handlers.done(false)
                end
            end)
    end
    start()
    return true
end

return StoryDownload
