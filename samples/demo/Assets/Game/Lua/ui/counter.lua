-- The click counter button of the first screen (a script-bound component).
local UI = Host.Lantern.Engine.UI
local Log = Host.Lantern.Engine.Core.Log

local Counter = { args = {}, clicks = 0 }

function Counter:Start()
    local button = self.gameObject:GetComponent(typeof(UI.Button))
    local clicks = self.gameObject.Parent:Find("Clicks")
    button.OnClick:AddListener(function()
        self.clicks = self.clicks + 1
        -- The count is a parameter of a source text, so it stays in the current language.
        clicks:GetComponent(typeof(Host.FW.TextLocale)):SetText("点击次数：{0}", Host.FW.LocaleTextParam(tostring(self.clicks)))
        PlayAudio(1)
    end)
end

function Counter:OnDestroy()
    Log.Info("[demo] counter destroyed after " .. self.clicks .. " clicks")
end

return Counter
