-- Value classes for small host structs (vectors, colours): plain tables whose metatable is the class.
local core = ...
local setmetatable, rawset, select, sqrt, tostring, concat, type =
      setmetatable, rawset, select, math.sqrt, tostring, table.concat, type

local function valueclass(name, fields, defaults)
    local class = {}
    class.__index = class
    local n = #fields

    function class.New(...)
        local v = {}
        for i = 1, n do
            local c = select(i, ...)
            if c == nil then c = defaults and defaults[i] or 0 end
            v[fields[i]] = c
        end
        return setmetatable(v, class)
    end

    class.__tostring = function(v)
        local parts = {}
        for i = 1, n do parts[i] = tostring(v[fields[i]]) end
        return name .. "(" .. concat(parts, ", ") .. ")"
    end

    class.__eq = function(a, b)
        for i = 1, n do
            local f = fields[i]
            if a[f] ~= b[f] then return false end
        end
        return true
    end

    local function combine(op)
        return function(a, b)
            local v = {}
            for i = 1, n do
                local f = fields[i]
                local x = type(a) == "number" and a or a[f]
                local y = type(b) == "number" and b or b[f]
                v[f] = op(x, y)
            end
            return setmetatable(v, class)
        end
    end
    class.__add = combine(function(x, y) return x + y end)
    class.__sub = combine(function(x, y) return x - y end)
    class.__mul = combine(function(x, y) return x * y end)
    class.__div = combine(function(x, y) return x / y end)
    class.__unm = function(a) return class.__mul(a, -1) end

    function class.Dot(a, b)
        local sum = 0
        for i = 1, n do sum = sum + a[fields[i]] * b[fields[i]] end
        return sum
    end

    function class.Magnitude(a) return sqrt(class.Dot(a, a)) end

    function class.Clone(a)
        local v = {}
        for i = 1, n do v[fields[i]] = a[fields[i]] end
        return setmetatable(v, class)
    end

    setmetatable(class, {
        __call = function(_, ...) return class.New(...) end,
        __tostring = function() return name end,
    })
    rawset(_G, name, class)
    return class
end

core.valueclass = valueclass

valueclass("Vector2", { "x", "y" })
valueclass("Vector3", { "x", "y", "z" })
valueclass("Vector4", { "x", "y", "z", "w" })
valueclass("Color", { "r", "g", "b", "a" }, { 0, 0, 0, 1 })
