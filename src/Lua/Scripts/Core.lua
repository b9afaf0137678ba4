-- Core of the binding layer: the error handler of host calls, print, script loading and host classes.
local host = ...
local type, tostring, select, error, rawget, rawset, setmetatable, pairs =
      type, tostring, select, error, rawget, rawset, setmetatable, pairs
local concat, traceback, getinfo = table.concat, debug.traceback, debug.getinfo

local core = {}
core.logerror = host.logerror

-- Error handler of every call the host makes: one traceback, even when a host error already carries one.
function core.onerror(msg)
    if type(msg) ~= "string" then msg = tostring(msg) end
    if msg:find("stack traceback:", 1, true) then return msg end
    -- error() and failing library functions leave their C frame between this handler and the script; an error
    -- of the VM itself (arithmetic on nil, a call of nil) has none, and its frame is the very next one.
    local below = getinfo(2, "S")
    return traceback(msg, (below and below.what == "C") and 2 or 1)
end

-- Where a function was defined, for messages about a function that has since been released.
function core.describe(f)
    local info = debug.getinfo(f, "S")
    return info.short_src .. ":" .. tostring(info.linedefined)
end

print = function(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    host.print(concat(parts, "\t"))
end

-- Scripts come from the host's current loader, for require as for dofile and loadfile.
table.insert(package.loaders, 2, function(name)
    local chunk, err = host.loadmodule(name)
    if chunk == nil then return err end
    return chunk
end)

loadfile = function(name)
    return host.loadfile(name)
end

dofile = function(name)
    local chunk, err = host.loadfile(name)
    if chunk == nil then error(err, 2) end
    return chunk()
end

-- Finds or makes the table at a dotted path below the globals ("GameLogic").
local function namespace(path)
    local t = _G
    if path == nil or path == "" then return t end
    for part in path:gmatch("[^%.]+") do
        local next = rawget(t, part)
        if next == nil then
            next = {}
            rawset(t, part, next)
        end
        t = next
    end
    return t
end

-- Fills the metatable of a host class's userdata and its class table. Members are plain tables of
-- host functions so that LuaJIT resolves a method with one table lookup.
function core.defineclass(c)
    local name, methods, getters, setters = c.name, c.methods, c.getters, c.setters
    local indexget, indexset = c.indexget, c.indexset
    local meta = c.meta
    if next(getters) == nil and indexget == nil then
        -- Nothing to read but methods: the method table itself is the __index, which the interpreter looks up
        -- without calling a Lua function on every a:Method().
        meta.__index = methods
    else
        meta.__index = function(self, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return g(self) end
            if indexget ~= nil and type(k) == "number" then return indexget(self, k) end
            return nil
        end
    end
    meta.__newindex = function(self, k, v)
        local s = setters[k]
        if s ~= nil then return s(self, v) end
        if indexset ~= nil and type(k) == "number" then return indexset(self, k, v) end
        error("cannot set member '" .. tostring(k) .. "' of " .. name, 2)
    end
    meta.__tostring = c.tostring
    meta.__len = c.len
    meta.__gc = c.gc
    meta.__name = name

    local class = c.class
    for k, f in pairs(c.statics) do rawset(class, k, f) end
    local sgetters, ssetters, ctor = c.sgetters, c.ssetters, c.ctor
    rawset(class, "New", ctor)
    setmetatable(class, {
        __index = function(_, k)
            local g = sgetters[k]
            if g ~= nil then return g() end
            return nil
        end,
        __newindex = function(t, k, v)
            local s = ssetters[k]
            if s ~= nil then return s(v) end
            rawset(t, k, v)
        end,
        __call = ctor and function(_, ...) return ctor(...) end,
        __tostring = function() return name end,
    })
    core.publish(c.shortname, c.namespace, class)
end

-- A class published before its members are made: the first read, write or call of the class table asks the
-- host to define it (which fills this same table and replaces this metatable), then repeats the access.
function core.lazyclass(shortname, ns, realize)
    local class = {}
    setmetatable(class, {
        __index = function(t, k) realize(); return t[k] end,
        __newindex = function(t, k, v) realize(); t[k] = v end,
        __call = function(t, ...) realize(); return t(...) end,
        __tostring = function() realize(); return tostring(class) end,
    })
    core.publish(shortname, ns, class)
    return class
end

-- A class or enum is a global under its short name and under its namespace path.
function core.publish(shortname, ns, value)
    rawset(_G, shortname, value)
    if ns ~= nil and ns ~= "" then rawset(namespace(ns), shortname, value) end
end

return core
