-- LuaJIT keeps its machine code within about 1 GB of its own code and tries random addresses there. When the process
-- has already mapped all of that space, every trace fails after dozens of map and unmap calls, and a script with hot
-- loops crawls. Compiling one small loop at once claims the first code area while there is room, and tells whether
-- there was any: true when the trace was made.
local function warm()
    local n = 0
    for i = 1, 1000 do n = n + i end
    return n
end
warm()
return require("jit.util").traceinfo(1) ~= nil
