-- The sample game's own log lines: one tag per area, written to the host's console through print.
local GameLog = {}

function GameLog.info(tag, fmt, ...)
    local text = select("#", ...) > 0 and string.format(fmt, ...) or fmt
    print("[" .. tag .. "] " .. text)
end

function GameLog.error(tag, fmt, ...)
    local text = select("#", ...) > 0 and string.format(fmt, ...) or fmt
    print("[" .. tag .. "] error: " .. text)
    CS.Log.Error("[" .. tag .. "] " .. text)
end

return GameLog
