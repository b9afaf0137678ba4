-- Waits across frames for scripts. Routine.Start(fn, ...) runs fn as a coroutine driven by a host frame task;
-- inside it, Routine.WaitSeconds / WaitRealSeconds / WaitFrames / WaitEndOfFrame / WaitFor / WaitUntil suspend it.
local core, host = ...
local create, resume, yield, status, running = coroutine.create, coroutine.resume, coroutine.yield, coroutine.status, coroutine.running
local traceback, logerror, error, type, tostring = debug.traceback, core.logerror, error, type, tostring

-- Wait kinds, as the host reads them.
local FRAMES, SECONDS, REALSECONDS, ENDOFFRAME, REQUEST, UNTIL, ROUTINE = 1, 2, 3, 4, 5, 6, 7

local Routine = {}

local function wait(kind, value)
    local co, main = running()
    if co == nil or main then error("Routine waits can only be used inside Routine.Start", 3) end
    return yield(kind, value)
end

-- Resumes a routine up to its next wait: returns the wait kind and value, or nothing once it has ended.
function core.steproutine(r)
    local ok, kind, value = resume(r.co, unpack(r.args, 1, r.nargs))
    r.args, r.nargs = {}, 0
    if not ok then
        r.done = true
        logerror("Routine failed: " .. traceback(r.co, tostring(kind)))
        return nil
    end
    if status(r.co) == "dead" then
        r.done = true
        return nil
    end
    return kind, value
end

function Routine.Start(fn, ...)
    if type(fn) ~= "function" then error("Routine.Start: function expected, got " .. type(fn), 2) end
    local r = { co = create(fn), args = { ... }, nargs = select("#", ...), done = false }
    r.id = host.start(r)
    return r
end

function Routine.Stop(r)
    if r == nil or r.done then return end
    r.done = true
    host.stop(r.id)
end

function Routine.IsDone(r) return r == nil or r.done end

function Routine.WaitFrames(n) return wait(FRAMES, n or 1) end
function Routine.WaitSeconds(s) return wait(SECONDS, s) end
function Routine.WaitRealSeconds(s) return wait(REALSECONDS, s) end
function Routine.WaitEndOfFrame() return wait(ENDOFFRAME, nil) end

-- A host request (anything with IsDone) or another routine.
function Routine.WaitFor(x)
    if type(x) == "table" and x.co ~= nil then
        if x.done then return end
        return wait(ROUTINE, x.id)
    end
    return wait(REQUEST, x)
end

function Routine.WaitUntil(fn) return wait(UNTIL, fn) end

_G.Routine = Routine
