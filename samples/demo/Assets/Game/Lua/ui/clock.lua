-- Shows the seconds since the screen was built, from a repeating timer on game time.
local UI = Host.Lantern.Engine.UI
local TimeManager = Host.FW.TimeManager
local Kit = require("ui.kit")
local Language = require("ui.language")

local Clock = { args = {}, seconds = 0 }

-- The text changes every second: it is written directly, with the unit ("{0} 秒" in the current language) looked up
-- once per language switch. A TextLocale redraw with a parameter made every second would cost the frame far more.
function Clock:Start()
    local text = self.gameObject:GetComponent(typeof(UI.UIText))
    text.Font = Kit.Font()
    local unit
    local function show()
        if self.gone then return end
        text.Text = (string.gsub(unit, "{0}", tostring(self.seconds)))
    end
    local function translate()
        unit = Host.FW.Locale.Instance:GetText("{0} 秒")
        show()
    end
    translate()
    Language.OnSwitch(translate)
    self.tick = function()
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
