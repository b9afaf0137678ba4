-- Per-frame events that the host's frame driver raises: FrameEvents.Update, .LateUpdate and .FixedUpdate.
-- A handler that fails is logged with its traceback and the other handlers still run.
local core = ...
local setmetatable, xpcall, onerror = setmetatable, xpcall, core.onerror

local Event = {}
Event.__index = Event

local function newevent(name)
    return setmetatable({ name = name, handlers = {}, raising = false, removed = false }, Event)
end

-- Adds fn (called as fn(obj, ...) when obj is given); adding the same pair twice keeps one entry.
function Event:Add(fn, obj)
    for _, h in ipairs(self.handlers) do
        if h.fn == fn and h.obj == obj and not h.dead then return end
    end
    self.handlers[#self.handlers + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
    local handlers = self.handlers
    for i = 1, #handlers do
        local h = handlers[i]
        if h.fn == fn and h.obj == obj and not h.dead then
            h.dead = true
            if self.raising then self.removed = true else table.remove(handlers, i) end
            return
        end
    end
end

function Event:Clear()
    for _, h in ipairs(self.handlers) do h.dead = true end
    self.handlers = {}
end

local logerror = core.logerror

function Event:Raise(...)
    local handlers = self.handlers
    self.raising = true
    -- Handlers added while raising wait for the next frame.
    for i = 1, #handlers do
        local h = handlers[i]
        if not h.dead then
            local ok, err
            if h.obj ~= nil then ok, err = xpcall(h.fn, onerror, h.obj, ...) else ok, err = xpcall(h.fn, onerror, ...) end
            if not ok then logerror(self.name .. ": " .. tostring(err)) end
        end
    end
    self.raising = false
    if self.removed then
        self.removed = false
        local kept = {}
        for _, h in ipairs(self.handlers) do
            if not h.dead then kept[#kept + 1] = h end
        end
        self.handlers = kept
    end
end

FrameEvents = {
    Update = newevent("FrameEvents.Update"),
    LateUpdate = newevent("FrameEvents.LateUpdate"),
    FixedUpdate = newevent("FrameEvents.FixedUpdate"),
    New = newevent,
}

function core.update(dt, unscaled) FrameEvents.Update:Raise(dt, unscaled) end
function core.lateupdate() FrameEvents.LateUpdate:Raise() end
function core.fixedupdate(dt) FrameEvents.FixedUpdate:Raise(dt) end
