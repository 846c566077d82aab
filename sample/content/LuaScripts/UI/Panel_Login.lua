-- Script of the login panel (UI/Panel_Login).
local Panel = {}

function Panel.awake(self)
    self.clicks = 0
end

function Panel.onclick_StartButton(self)
    self.clicks = self.clicks + 1
end

return Panel
