-- Shows the seconds since the screen was built, from a repeating timer on game time.
local UI = Host.Lantern.Engine.UI
local TimeManager = Host.FW.TimeManager
local Kit = require("ui.kit")

local Clock = { args = {}, seconds = 0 }

function Clock:Start()
    local text = self.gameObject:GetComponent(typeof(UI.UIText))
    text.Font = Kit.Font()
    local shown = Kit.Localize(text)
    local function show() shown:SetText("{0} 秒", Kit.Param(self.seconds)) end
    show()
    self.tick = function()
        if self.gone then return end
        self.seconds = self.seconds + 1
        show()
    end
    TimeManager.Instance:AddTimer(1, 0, self.tick)
end

-- The timer holds a converted copy of the function, so it is silenced rather than removed.
function Clock:OnDestroy()
    self.gone = true
end

return Clock
