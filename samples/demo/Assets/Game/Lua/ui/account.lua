-- The login screen: the account on this device (a guest at first), binding Facebook, Google or Apple to it,
-- switching to another account and logging out, all through the shell's SDK bridge.
local Kit = require("ui.kit")
local Log = Host.Lantern.Engine.Core.Log

local Account = {}

-- Google sign-in goes through an Android class: elsewhere it answers at once as cancelled.
local GOOGLE_NOTE = "Google sign-in needs the Android platform (--platform android)"

local CHANNELS = { [0] = "none", [1] = "guest", [2] = "Apple", [3] = "Google (iOS)", [4] = "Google", [5] = "Facebook" }

local function sdk()
    return Host.FW.SdkManager.Instance
end

-- Builds the panel (hidden) and its opening button under `ui`, and logs in with the stored account.
function Account.Build(ui)
    local self = setmetatable({}, { __index = Account })
    Kit.LoadFont(function() self:Fill(ui) end)
    return self
end

function Account:Fill(ui)
    self.badge = Kit.Label(ui, "AccountBadge", "Signing in...", -470, 310, 320, 36, 18, Kit.MUTED)
    local shade, panel = Kit.Panel(ui, "Account", "Account", 780, 560)
    self.shade = shade
    self.status = Kit.Label(panel, "Status", "", 0, 170, 700, 36, 22, Kit.INK)
    self.result = Kit.Label(panel, "Result", "", 0, 128, 700, 32, 18, Kit.MUTED)

    local function row(y, caption, items)
        Kit.Label(panel, caption, caption, -290, y, 150, 40, 20, Kit.MUTED)
        for i, item in ipairs(items) do
            Kit.Button(panel, caption .. item[1], item[1], -120 + (i - 1) * 170, y, 160, 48, item[2])
        end
    end
    row(60, "Guest", {
        { "Log in", function() self:Run("Guest login", function(cb, cancel) sdk():LoginType("1", cb, false, cancel) end) end },
        { "New guest", function() self:Run("New guest", function(cb, cancel) sdk():ChangeAccount(1, cb, cancel) end) end },
    })
    row(-10, "Bind", {
        { "Facebook", function() self:Run("Bind Facebook", function(cb, cancel) sdk():BindThirdAccount(5, cb, cancel) end) end },
        { "Google", function() self:Run("Bind Google", function(cb, cancel) sdk():BindThirdAccount(4, cb, cancel) end, GOOGLE_NOTE) end },
        { "Apple", function() self:Run("Bind Apple", function(cb, cancel) sdk():BindThirdAccount(2, cb, cancel) end) end },
    })
    row(-80, "Switch", {
        { "Facebook", function() self:Run("Switch to Facebook", function(cb, cancel) sdk():ChangeAccount(5, cb, cancel) end) end },
        { "Google", function() self:Run("Switch to Google", function(cb, cancel) sdk():ChangeAccount(4, cb, cancel) end, GOOGLE_NOTE) end },
        { "Apple", function() self:Run("Switch to Apple", function(cb, cancel) sdk():ChangeAccount(2, cb, cancel) end) end },
    })
    Kit.Button(panel, "Logout", "Log out", 0, -170, 200, 48, function() self:Logout() end, Kit.GREY)

    Kit.Button(ui, "AccountButton", "Account", 560, 250, 130, 48, function()
        self:Show()
        Kit.Open(shade)
    end)
    self:Run("Automatic login", function(cb, cancel) sdk():AutoLogin(cb, cancel) end)
    Log.Info("[demo] account ready")
end

function Account:Show(text)
    local channel = sdk():GetCurLoginChannel()
    local user = sdk():GetCurUuid()
    local who = (channel > 0 and user ~= "") and (CHANNELS[channel] or tostring(channel)) .. " · user " .. string.sub(user, 1, 8) or "not signed in"
    self.status.Text = "Signed in as " .. who
    self.badge.Text = who
    if text ~= nil then self.result.Text = text end
end

-- Starts a login road; its result (or cancel, with `note` on platforms without it) shows on the panel. Tokens stay with the shell.
function Account:Run(what, start, note)
    self.result.Text = what .. "..."
    start(function(r)
        if r.IsLoginSuccess then
            -- The game posts its scores with this token; the game server names the player from the account.
            Player = { token = r.AuthToken, uuid = sdk():GetCurUuid(), channel = CHANNELS[sdk():GetCurLoginChannel()] or "player" }
            self:Show(what .. ": done")
        elseif r.AuthToken == "210005" then
            self:Show(what .. ": that account is bound to another user")
        elseif r.AuthToken ~= "" then
            self:Show(what .. ": that account belongs to another user (switch to it instead)")
        else
            self:Show(what .. ": failed")
        end
        Log.Info("[demo] " .. what .. (r.IsLoginSuccess and " succeeded" or " failed"))
    end, function()
        local android = tostring(Host.Lantern.Engine.Core.World.Current.Platform) == "Android"
        self:Show(what .. ": cancelled" .. ((note ~= nil and not android) and (" - " .. note) or ""))
    end)
end

function Account:Logout()
    if not sdk():IsSdkInitFinish() then
        self:Show("Log out: the platform SDK is not ready")
        return
    end
    self.result.Text = "Logging out..."
    local done = function(ok)
        self:Show(ok and "Logged out (the account stays on this device)" or "Log out failed")
    end
    -- Android's platform SDK answers the logout itself; elsewhere the account service's answer is the one to show.
    if tostring(Host.Lantern.Engine.Core.World.Current.Platform) == "Android" then
        sdk():Logout(function() done(true) end)
    else
        Host.QiroSDK.LoginAssistant.Instance:Logout(done)
    end
end

return Account
