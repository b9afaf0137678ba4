-- A development aid no player reaches: with LANTERNKIT_DEBUG_SCRIPT_ERROR set in the environment, the game raises one
-- deliberate script error on the frame after its screens are up, so that a developer (or a test) can see a script
-- error travel to the log collector.
local DebugError = {}

DebugError.Variable = "LANTERNKIT_DEBUG_SCRIPT_ERROR"

local function raise()
    FrameEvents.Update:Remove(raise)
    error("deliberate script error (" .. DebugError.Variable .. " is set)")
end

function DebugError.Arm()
    local value = os.getenv(DebugError.Variable)
    if value and value ~= "" and value ~= "0" then
        print("DebugError: a deliberate script error comes on the next frame")
        FrameEvents.Update:Add(raise)
    end
end

return DebugError
