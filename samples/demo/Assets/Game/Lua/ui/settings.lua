-- The settings panel: a live language switch (texts, fonts and pictures change at once), a music switch,
-- an inline-image rich text, a typing line, and long-press and repeat buttons.
local Engine = Host.Lantern.Engine
local UI = Engine.UI
local Vector2 = Host.System.Numerics.Vector2
local Color = Engine.Rendering.Color
local FW = Host.FW
local Log = Engine.Core.Log
local Kit = require("ui.kit")
local Language = require("ui.language")

local Settings = {}

local LANGUAGES = { { id = 1, label = "简体中文" }, { id = 2, label = "繁體中文" }, { id = 3, label = "English" } }
local INK = Color(0.93, 0.94, 0.96, 1)
local MUTED = Color(0.66, 0.70, 0.76, 1)
local ACCENT = Color(0.28, 0.48, 0.86, 1)
local PANEL = Color(0.15, 0.17, 0.22, 0.98)

-- Laid-out children and boxes as the other panels make them (ui.kit).
local child, box = Kit.Child, Kit.Box

local function label(parent, name, text, x, y, w, h, size, color, kind)
    local so = child(parent, name, x, y, w, h)
    local t = so:AddComponent(typeof(kind or UI.Graphics.UIText))
    t.Font = Kit.Font()
    t.FontSize = size
    t.Color = color or INK
    t.Alignment = Engine.Text.TextAnchor.MiddleCenter
    t.RaycastTarget = false
    t.Text = text
    return t
end

-- A text in the current language, taking the language's font on every switch (see Kit.Localize).
local function localized(parent, name, source, x, y, w, h, size, color)
    return Kit.Localize(label(parent, name, source, x, y, w, h, size, color))
end

local function button(parent, name, x, y, w, h, color)
    local so = box(parent, name, x, y, w, h, color or ACCENT)
    return so:AddComponent(typeof(FW.MyButton))
end

local param = Kit.Param

local function buildLanguageRow(panel, self)
    localized(panel, "LanguageLabel", "语言", -300, 190, 150, 40, 22, MUTED)
    self.languageButtons = {}
    for i, lang in ipairs(LANGUAGES) do
        local b = button(panel, "Lang" .. lang.id, -140 + (i - 1) * 175, 190, 160, 48)
        label(b.SceneObject, "Label", lang.label, 0, 0, 160, 48, 22, INK)
        b.onClick:AddListener(function() self:SetLanguage(lang.id) end)
        self.languageButtons[lang.id] = b
    end
    local banner = child(panel, "Banner", 0, 115, 240, 72)
    banner:AddComponent(typeof(UI.Graphics.Image))
    banner:AddComponent(typeof(FW.ImageLocale)):SetSprite("UI/Banner/zh_CN", ".png")
end

local function buildMusicRow(panel)
    localized(panel, "MusicLabel", "音乐", -300, 40, 150, 40, 22, MUTED)
    local track = box(panel, "MusicTrack", -160, 40, 96, 40, Color(0.30, 0.33, 0.40, 1))
    local clicker = track:AddComponent(typeof(FW.MyButton))
    local knob = child(track, "Knob", 0, 0, 40, 36)
    knob:AddComponent(typeof(UI.Graphics.Image)).Color = INK
    knob:GetComponent(typeof(UI.Graphics.Image)).RaycastTarget = false
    local switch = knob:AddComponent(typeof(FW.SwitchButton))
    local state = localized(panel, "MusicState", "关", -60, 40, 80, 40, 22, INK)
    local trackImage = track:GetComponent(typeof(UI.Graphics.Image))
    switch:SetSwitchEndAction(function(left)
        state:SetText(left and "关" or "开")
        trackImage.Color = left and Color(0.30, 0.33, 0.40, 1) or Color(0.30, 0.62, 0.40, 1)
    end)
    switch:SetSwitchState(true)
    clicker.onClick:AddListener(function() switch:DoSwitch() end)
end

local function buildRichText(panel)
    local rich = label(panel, "RichText", "", 0, -35, 640, 44, 26, INK, FW.FwText)
    local loc = rich.SceneObject:AddComponent(typeof(FW.FwTextLocale))
    local rm = FW.ResourceManager.Instance
    local pending = 2
    for i, name in ipairs({ "coin", "gem" }) do
        local img = child(rich.SceneObject, "FwImage" .. (i - 1), 0, 0, 30, 30)
        local image = img:AddComponent(typeof(UI.Graphics.Image))
        image.RaycastTarget = false
        rm:LoadSpriteAsync("UI/Settings/" .. name .. ".png", function(path, sprite)
            if sprite == nil then
                Log.Warning("[demo] no inline image " .. tostring(path))
                return
            end
            image.Sprite = sprite
            pending = pending - 1
            -- The text goes in once its pictures are there.
            if pending > 0 then return end
            loc:SetText("获得 {0} 100 金币和 {1} 5 宝石",
                FW.LocaleFwTextParam("<quad name=coin size=30 width=1 />"),
                FW.LocaleFwTextParam("<quad name=gem size=30 width=1 />"))
        end)
    end
end

local function buildTyping(panel, self)
    local line = label(panel, "Typing", "", -70, -105, 560, 44, 22, INK)
    line.Alignment = Engine.Text.TextAnchor.MiddleLeft
    local fade = line.SceneObject:AddComponent(typeof(Host.FadeIn))
    fade.obj = line
    fade.Msg = line.SceneObject
    self.typing = function()
        fade:Play(FW.Locale.Instance:GetText("欢迎来到<color=#ffd23f>灯笼</color>，旅行者！祝你玩得开心。"), function()
            Log.Info("[demo] typing finished")
        end)
    end
    local replay = button(panel, "Replay", 290, -105, 110, 44)
    localized(replay.SceneObject, "Label", "重播", 0, 0, 110, 44, 20, INK)
    replay.onClick:AddListener(self.typing)
end

local function buildHoldButtons(panel)
    local hold = button(panel, "HoldButton", -200, -185, 200, 52)
    localized(hold.SceneObject, "Label", "长按我", 0, 0, 200, 52, 22, INK)
    local holdCount = localized(panel, "HoldCount", "", -190, -235, 360, 36, 18, MUTED)
    local clicks, doubles, longs = 0, 0, 0
    local function show() holdCount:SetText("点击、双击、长按：{0}", param(clicks .. " / " .. doubles .. " / " .. longs)) end
    hold.onClick:AddListener(function() clicks = clicks + 1 show() end)
    hold.OnDoubleClick:AddListener(function() doubles = doubles + 1 show() end)
    hold.onLongPress:AddListener(function() longs = longs + 1 show() end)
    show()

    local plus = box(panel, "RepeatButton", 120, -185, 200, 52, ACCENT)
    localized(plus, "Label", "按住加", 0, 0, 200, 52, 22, INK)
    local rep = plus:AddComponent(typeof(Host.RepeatButton))
    rep.interval = 0.08
    local count = 0
    local countText = localized(panel, "RepeatCount", "", 120, -235, 260, 36, 18, MUTED)
    local function showCount() countText:SetText("数量：{0}", param(count)) end
    rep.onClickDown:AddListener(function() count = count + 1 showCount() end)
    rep.onPress:AddListener(function() count = count + 1 showCount() end)
    showCount()
end

-- Builds the panel (hidden) under `ui`, with an opening button on the first screen, once the fonts are in.
function Settings.Build(ui)
    local self = setmetatable({}, { __index = Settings })
    Kit.LoadFont(function() self:Fill(ui) end)
    return self
end

function Settings:Fill(ui)
    local open = button(ui, "SettingsButton", 560, 310, 130, 48)
    localized(open.SceneObject, "Label", "设置", 0, 0, 130, 48, 22, INK)

    local shade = box(ui, "Settings", 0, 0, 1280, 720, Color(0, 0, 0, 0.55))
    local panel = box(shade, "Panel", 0, 0, 780, 600, PANEL)
    localized(panel, "Title", "设置", 0, 255, 400, 56, 34, INK)
    buildLanguageRow(panel, self)
    buildMusicRow(panel)
    buildRichText(panel)
    buildTyping(panel, self)
    buildHoldButtons(panel)
    local close = button(panel, "Close", 290, 255, 120, 44, Color(0.45, 0.47, 0.52, 1))
    localized(close.SceneObject, "Label", "关闭", 0, 0, 120, 44, 20, INK)
    close.onClick:AddListener(function() shade:SetActive(false) end)
    open.onClick:AddListener(function()
        -- Above the buttons made after it (the game's Play button among them).
        shade.Transform:SetAsLastSibling()
        shade:SetActive(true)
        self.typing()
    end)

    shade:SetActive(false)
    self.shade = shade
    -- The language was restored at the start; a switch made anywhere (the game's title has buttons too) is marked here.
    self:MarkLanguage(Language.Current())
    Language.OnSwitch(function(id) self:MarkLanguage(id) end)
    Log.Info("[demo] settings ready")
end

function Settings:SetLanguage(id)
    Language.Choose(id)
    if self.shade.ActiveSelf then self.typing() end
end

function Settings:MarkLanguage(current)
    for lid, b in pairs(self.languageButtons) do
        b.SceneObject:GetComponent(typeof(UI.Graphics.Image)).Color = lid == current and ACCENT or Color(0.30, 0.33, 0.40, 1)
    end
end

return Settings
