-- The sample game's own log lines, one tag per area, written through the host's log (it prints only when the
-- package's debug-print flag is on, as the host's own messages do).
local GameLog = {}

local function text(tag, fmt, ...)
    return "[" .. tag .. "] " .. (select("#", ...) > 0 and string.format(fmt, ...) or fmt)
end

function GameLog.info(tag, fmt, ...)
    CS.Log.Message(text(tag, fmt, ...))
end

function GameLog.error(tag, fmt, ...)
    CS.Log.Error(text(tag, fmt, ...))
end

return GameLog
