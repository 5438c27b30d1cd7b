-- The player's language: chosen on the Settings panel or the game's title screen, kept in the shell's preferences
-- store so that the next start (and the restart after a content update) comes back in it.
local FW = Host.FW
local Engine = Host.Lantern.Engine
local Log = Engine.Core.Log

local Language = {}

-- The preferences key of the choice (an integer language id: 1 Simplified, 2 Traditional Chinese, 3 English).
Language.KEY = "demo.language"
local ENGLISH = 3

-- Functions told after every switch, whoever asked for it (a panel that marks the current language, say).
-- Kept here rather than with the shell's Locale, which outlives the scripts across a restart.
local listeners = {}

local function valid(id)
    return math.type(id) == "integer" and id >= 1 and id <= 3
end

local function prefs()
    return Engine.Core.World.Current.Preferences
end

-- Switches to `id`; answers whether the language is now `id`.
local function switch(id)
    FW.Locale.Instance:SetLanguage(id)
    if FW.Locale.Instance.language ~= id then
        Log.Warning("[demo] language " .. tostring(id) .. " could not be loaded; the log above says why")
        return false
    end
    -- The shell's own notices follow the game's language too.
    FW.ConfigManager.Language = id
    for _, tell in ipairs(listeners) do tell(id) end
    return true
end

-- The language of the last run, else the one the patch screen took from the device, else English.
function Language.Restore()
    local saved = prefs():GetInt(Language.KEY, 0)
    if saved ~= 0 and not valid(saved) then Log.Warning("[demo] ignored a stored language " .. saved) end
    local id = valid(saved) and saved or FW.ConfigManager.Language
    if not valid(id) then id = ENGLISH end
    if not switch(id) and id ~= ENGLISH then switch(ENGLISH) end
    Log.Info("[demo] language " .. tostring(FW.Locale.Instance.languageName) .. (valid(saved) and " (as last chosen)" or ""))
end

-- Switches to `id` and keeps the choice for the next start.
function Language.Choose(id)
    if not switch(id) then return end
    local store = prefs()
    store:SetInt(Language.KEY, id)
    -- The store logs what the disk refused; the game plays on in the chosen language either way.
    if not store:Save() then Log.Warning("[demo] the chosen language is not kept for the next start") end
end

-- The current language id (0 before any).
function Language.Current()
    return FW.Locale.Instance.language
end

function Language.OnSwitch(tell)
    listeners[#listeners + 1] = tell
end

return Language
