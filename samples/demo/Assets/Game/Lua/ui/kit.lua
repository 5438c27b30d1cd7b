-- Small builders for the demo's code-built panels: laid-out children, boxes, labels, buttons and the demo font.
local Engine = Host.Lantern.Engine
local UI = Engine.UI
local Vector2 = Host.System.Numerics.Vector2
local Color = Engine.Rendering.Color
local FW = Host.FW
local Log = Engine.Core.Log

local Kit = {
    INK = Color(0.93, 0.94, 0.96, 1),
    MUTED = Color(0.66, 0.70, 0.76, 1),
    ACCENT = Color(0.28, 0.48, 0.86, 1),
    GOOD = Color(0.30, 0.62, 0.40, 1),
    GREY = Color(0.30, 0.33, 0.40, 1),
    PANEL = Color(0.15, 0.17, 0.22, 0.98),
    SHADE = Color(0, 0, 0, 0.55),
}

local font

-- DejaVu Sans for Latin with Droid Sans Fallback for Chinese, made once both fonts arrived.
function Kit.LoadFont(done)
    if font ~= nil then return done(font) end
    local rm = FW.ResourceManager.Instance
    local FontType = typeof(Engine.Text.Font)
    rm:LoadAsync("Fonts/DejaVuSans.ttf", function(_, sans)
        rm:LoadAsync("Fonts/DroidSansFallbackFull.ttf", function(_, cjk)
            if sans == nil or cjk == nil then
                Log.Error("[demo] the demo fonts are missing")
                return
            end
            font = Engine.Text.FontFamily("Demo", sans, cjk)
            done(font)
        end, FontType)
    end, FontType)
end

-- The demo font once Kit.LoadFont has made it.
function Kit.Font()
    return font
end

-- A child laid out from the parent's centre: (x, y) offset, (w, h) size.
function Kit.Child(parent, name, x, y, w, h)
    local so = Engine.Scenes.SceneObject(name)
    local node = so:AddComponent(typeof(UI.Layout.LayoutNode))
    so:SetParent(parent, false)
    node.AnchorMin = Vector2(0.5, 0.5)
    node.AnchorMax = Vector2(0.5, 0.5)
    node.Pivot = Vector2(0.5, 0.5)
    node.SizeDelta = Vector2(w, h)
    node.AnchoredPosition = Vector2(x, y)
    return so
end

function Kit.Box(parent, name, x, y, w, h, color)
    local so = Kit.Child(parent, name, x, y, w, h)
    so:AddComponent(typeof(UI.Graphics.Image)).Color = color
    return so
end

function Kit.Label(parent, name, text, x, y, w, h, size, color)
    local t = Kit.Child(parent, name, x, y, w, h):AddComponent(typeof(UI.Graphics.UIText))
    t.Font = font
    t.FontSize = size
    t.Color = color or Kit.INK
    t.Alignment = Engine.Text.TextAnchor.MiddleCenter
    t.RaycastTarget = false
    t.Text = text
    return t
end

-- A button with a caption; `onClick` runs on every click.
function Kit.Button(parent, name, caption, x, y, w, h, onClick, color, size)
    local b = Kit.Box(parent, name, x, y, w, h, color or Kit.ACCENT):AddComponent(typeof(FW.MyButton))
    Kit.Label(b.SceneObject, "Label", caption, 0, 0, w - 8, h, size or 20, Kit.INK)
    b.onClick:AddListener(onClick)
    return b
end

-- Shows a text's source text (Simplified Chinese, translated by the language tables) in the current language;
-- answers its TextLocale, whose SetText takes a new source text and parameters. The text takes the language's font
-- on every switch: the English font has no Chinese letters, and a language without a font of its own gives the
-- text back the one it was made with (the demo family, which has both).
function Kit.Localize(text)
    local loc = text.SceneObject:AddComponent(typeof(FW.TextLocale))
    loc.manualAction = function() loc:SetFont() end
    return loc
end

-- A label whose `source` text is shown in the current language; answers its TextLocale.
function Kit.Say(parent, name, source, x, y, w, h, size, color)
    return Kit.Localize(Kit.Label(parent, name, source, x, y, w, h, size, color))
end

-- A button whose caption is a source text shown in the current language.
function Kit.SayButton(parent, name, source, x, y, w, h, onClick, color, size)
    local b = Kit.Button(parent, name, source, x, y, w, h, onClick, color, size)
    Kit.Localize(b.SceneObject:Find("Label"):GetComponent(typeof(UI.Graphics.UIText)))
    return b
end

-- A parameter of a localized text shown as it is (a number, a name).
function Kit.Param(value)
    return FW.LocaleTextParam(tostring(value))
end

-- A parameter that is itself a source text, shown translated.
function Kit.Said(source)
    return FW.LocaleTextParam(source, true, true)
end

-- A whole-number parameter to keep and change (a score, a count): set its `number` and call SetText again. The shell
-- writes the digits into the text itself, so a text that changes often makes no new parameter and no number string.
function Kit.Number(value)
    return FW.LocaleNumberParam(value or 0)
end

-- The name of a host enum value: tostring gives "Android: 11", so compare names, never tostring's text.
function Kit.Name(value)
    return string.match(tostring(value), "^[%w_]+")
end

-- The name of the platform the game runs on ("Android", "IPhonePlayer", ...).
function Kit.Platform()
    return Kit.Name(Host.Lantern.Engine.Core.World.Current.Platform)
end

-- Shows a panel made by Kit.Panel above everything else on the screen.
function Kit.Open(shade)
    shade.Transform:SetAsLastSibling()
    shade:SetActive(true)
end

-- A hidden full-screen shade with a panel, its title (a source text) and a close button; answers (shade, panel).
function Kit.Panel(ui, name, title, w, h)
    local shade = Kit.Box(ui, name, 0, 0, 1280, 720, Kit.SHADE)
    local panel = Kit.Box(shade, "Panel", 0, 0, w, h, Kit.PANEL)
    Kit.Say(panel, "Title", title, 0, h / 2 - 45, 400, 56, 34, Kit.INK)
    Kit.SayButton(panel, "Close", "关闭", w / 2 - 80, h / 2 - 45, 120, 44, function() shade:SetActive(false) end, Kit.GREY)
    shade:SetActive(false)
    return shade, panel
end

return Kit
