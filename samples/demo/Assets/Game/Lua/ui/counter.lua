-- The click counter button of the first screen (a script-bound component).
local UI = Host.Lantern.Engine.UI
local Log = Host.Lantern.Engine.Core.Log

local Counter = { args = {}, clicks = 0 }

function Counter:Start()
    local button = self.gameObject:GetComponent(typeof(UI.Button))
    local label = self.gameObject.Parent:Find("Clicks"):GetComponent(typeof(UI.UIText))
    button.OnClick:AddListener(function()
        self.clicks = self.clicks + 1
        label.Text = "Clicks: " .. self.clicks
        PlayAudio(1)
    end)
end

function Counter:OnDestroy()
    Log.Info("[demo] counter destroyed after " .. self.clicks .. " clicks")
end

return Counter
