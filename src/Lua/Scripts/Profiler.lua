-- Script profiler on LuaJIT's sampling profiler: start(self) and stop(self) as the host calls them,
-- report(self, n) for the n hottest lines, clear() for the native data.
local profile = require("jit.profile")

local profiler = { running = false, samples = {} }

function profiler.start(self)
    if profiler.running then return end
    profiler.running = true
    profile.start("li1", function(thread, count)
        local where = profile.dumpstack(thread, "pl", 1)
        profiler.samples[where] = (profiler.samples[where] or 0) + count
    end)
end

function profiler.stop(self)
    if not profiler.running then return end
    profile.stop()
    profiler.running = false
end

function profiler.report(self, n)
    local rows = {}
    for where, count in pairs(profiler.samples) do rows[#rows + 1] = { where = where, count = count } end
    table.sort(rows, function(a, b) return a.count > b.count end)
    local lines = {}
    for i = 1, math.min(n or 20, #rows) do lines[i] = rows[i].count .. "\t" .. rows[i].where end
    return table.concat(lines, "\n")
end

function profiler.clear()
    profiler.samples = {}
end

return profiler
