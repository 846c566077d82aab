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

-- Leading and trailing white space removed; nil stays nil.
function Util.trim(s)
    if s == nil then return nil end
    return (string.gsub(s, "^%s*(.-)%s*$", "%1"))
end

-- Number of characters (not bytes) of a UTF-8 text; invalid UTF-8 counts its bytes.
function Util.charCount(s)
    return utf8.len(s) or #s
end

-- 12345678 -> "12,345,678".
function Util.thousands(n)
    local s = tostring(math.floor(n))
    local sign, digits = string.match(s, "^(-?)(%d+)$")
    if not digits then return s end
    local out = string.reverse(digits):gsub("(%d%d%d)", "%1,"):reverse()
    if string.sub(out, 1, 1) == "," then out = string.sub(out, 2) end
    return sign .. out
end

-- Calls fn(...) and reports a raised error through the host log instead of letting it end the caller.
function Util.try(what, fn, ...)
    local ok, err = pcall(fn, ...)
    if not ok then CS.Log.Error(what .. " failed: " .. tostring(err)) end
    return ok, err
end

return Util
