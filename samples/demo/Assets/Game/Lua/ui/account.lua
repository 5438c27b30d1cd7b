-- The login screen: the account on this device (a guest at first), binding Facebook, Google or Apple to it,
-- switching to another account and logging out, all through the shell's SDK bridge.
local Kit = require("ui.kit")
local Log = Host.Lantern.Engine.Core.Log

local Account = {}

-- Google sign-in goes through an Android class: elsewhere it answers at once as cancelled.
local GOOGLE_NOTE = "Google 登录需要安卓平台（--platform android）"

-- Channel names as the game server names its players ("guest 1a2b3c") and as the screen shows them (source texts).
local CHANNELS = { [0] = "none", [1] = "guest", [2] = "Apple", [3] = "Google (iOS)", [4] = "Google", [5] = "Facebook" }
local SHOWN = { [1] = "游客" }
-- Why a login failed, as the shell classes it (QiroSDK.LoginFailure), as source texts; the log has the details.
local FAILURES = {
    Unreachable = "无法连接账号服务",
    ServiceError = "账号服务出错",
    Unreadable = "账号服务的回答无法读取",
    Refused = "账号服务拒绝了登录",
}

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
    self.badge = Kit.Say(ui, "AccountBadge", "正在登录...", -410, 310, 440, 36, 16, Kit.MUTED)
    local shade, panel = Kit.Panel(ui, "Account", "账号", 780, 560)
    self.shade = shade
    self.status = Kit.Say(panel, "Status", "", 0, 170, 700, 36, 22, Kit.INK)
    self.result = Kit.Say(panel, "Result", "", 0, 128, 700, 32, 18, Kit.MUTED)

    -- A row of buttons; `name` names the objects, `caption` and each item's caption are source texts.
    local function row(y, name, caption, items)
        Kit.Say(panel, name, caption, -290, y, 150, 40, 20, Kit.MUTED)
        for i, item in ipairs(items) do
            Kit.SayButton(panel, name .. item[1], item[2], -120 + (i - 1) * 170, y, 160, 48, item[3])
        end
    end
    row(60, "Guest", "游客账号", {
        { "Log in", "登录", function() self:Run("Guest login", "游客登录", function(cb, cancel) sdk():LoginType("1", cb, false, cancel) end) end },
        { "New guest", "新游客", function() self:Run("New guest", "新游客", function(cb, cancel) sdk():ChangeAccount(1, cb, cancel) end) end },
    })
    row(-10, "Bind", "绑定", {
        { "Facebook", "Facebook", function() self:Run("Bind Facebook", "绑定 Facebook", function(cb, cancel) sdk():BindThirdAccount(5, cb, cancel) end) end },
        { "Google", "Google", function() self:Run("Bind Google", "绑定 Google", function(cb, cancel) sdk():BindThirdAccount(4, cb, cancel) end, GOOGLE_NOTE) end },
        { "Apple", "Apple", function() self:Run("Bind Apple", "绑定 Apple", function(cb, cancel) sdk():BindThirdAccount(2, cb, cancel) end) end },
    })
    row(-80, "Switch", "切换", {
        { "Facebook", "Facebook", function() self:Run("Switch to Facebook", "切换到 Facebook", function(cb, cancel) sdk():ChangeAccount(5, cb, cancel) end) end },
        { "Google", "Google", function() self:Run("Switch to Google", "切换到 Google", function(cb, cancel) sdk():ChangeAccount(4, cb, cancel) end, GOOGLE_NOTE) end },
        { "Apple", "Apple", function() self:Run("Switch to Apple", "切换到 Apple", function(cb, cancel) sdk():ChangeAccount(2, cb, cancel) end) end },
    })
    Kit.SayButton(panel, "Logout", "退出登录", 0, -170, 200, 48, function() self:Logout() end, Kit.GREY)

    Kit.SayButton(ui, "AccountButton", "账号", 560, 250, 130, 48, function()
        self:Show()
        Kit.Open(shade)
    end)
    self:Run("Automatic login", "自动登录", function(cb, cancel) sdk():AutoLogin(cb, cancel) end)
    Log.Info("[demo] account ready")
end

-- Shows who is signed in; `result`, when given, is a source text with its parameters for the result line.
function Account:Show(result, ...)
    local channel = sdk():GetCurLoginChannel()
    local user = sdk():GetCurUuid()
    if channel > 0 and user ~= "" then
        local who = Kit.Said(SHOWN[channel] or CHANNELS[channel] or tostring(channel))
        self.status:SetText("已登录：{0} · 用户 {1}", who, Kit.Param(string.sub(user, 1, 8)))
        self.badge:SetText("{0} · 用户 {1}", who, Kit.Param(string.sub(user, 1, 8)))
    elseif self.failure ~= nil then
        self.status:SetText("未登录 - {0}", Kit.Said(self.failure))
        self.badge:SetText("未登录 - {0}", Kit.Said(self.failure))
    else
        self.status:SetText("未登录")
        self.badge:SetText("未登录")
    end
    if result ~= nil then self.result:SetText(result, ...) end
end

-- Starts a login road, `name` in the log and the source text `what` on the panel; its result (or cancel, with
-- `note` on platforms without it) shows on the panel. Tokens stay with the shell.
function Account:Run(name, what, start, note)
    local named = Kit.Said(what)
    self.result:SetText("{0}...", named)
    start(function(r)
        self.failure = not r.IsLoginSuccess and FAILURES[Kit.Name(Host.QiroSDK.LoginAssistant.Instance.LastFailure)] or nil
        if r.IsLoginSuccess then
            -- The game posts its scores with this token; the game server names the player from the account.
            Player = { token = r.AuthToken, uuid = sdk():GetCurUuid(), channel = CHANNELS[sdk():GetCurLoginChannel()] or "player" }
            self:Show("{0}：完成", named)
        elseif r.AuthToken == "210005" then
            self:Show("{0}：该账号已绑定其他用户", named)
        elseif r.AuthToken ~= "" then
            self:Show("{0}：该账号属于其他用户（请切换过去）", named)
        elseif self.failure ~= nil then
            self:Show("{0}：失败 - {1}", named, Kit.Said(self.failure))
        else
            self:Show("{0}：失败", named)
        end
        Log.Info("[demo] " .. name .. (r.IsLoginSuccess and " succeeded" or " failed"))
    end, function()
        local android = Kit.Platform() == "Android"
        if note ~= nil and not android then self:Show("{0}：已取消 - {1}", named, Kit.Said(note))
        else self:Show("{0}：已取消", named) end
    end)
end

function Account:Logout()
    if not sdk():IsSdkInitFinish() then
        self:Show("退出登录：平台 SDK 尚未就绪")
        return
    end
    self.result:SetText("正在退出登录...")
    local done = function(ok)
        if ok then self:Show("已退出登录（账号仍保留在本设备上）") return end
        local why = FAILURES[Kit.Name(Host.QiroSDK.LoginAssistant.Instance.LastFailure)]
        if why ~= nil then self:Show("退出登录失败 - {0}", Kit.Said(why)) else self:Show("退出登录失败") end
    end
    -- Android's platform SDK answers the logout itself; elsewhere the account service's answer is the one to show.
    if Kit.Platform() == "Android" then
        sdk():Logout(function() done(true) end)
    else
        Host.QiroSDK.LoginAssistant.Instance:Logout(done)
    end
end

return Account
