-- Small helpers shared by the sample scripts.
local Util = {}

-- Replaces {0}, {1} ... with the arguments, like the host's format strings.
function Util.format(fmt, ...)
    local args = { ... }
    return (string.gsub(fmt, "{(%d+)}", function(i)
        local v = args[tonumber(i) + 1]
        return v == nil and "" or tostring(v)
    end))
end

function Util.clamp(v, lo, hi)
    if v < lo then return lo end
    if v > hi then return hi end
    return v
end

return Util
