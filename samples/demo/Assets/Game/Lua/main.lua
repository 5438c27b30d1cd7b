-- Entry script of the demo game. The shell runs this script again before each call into it.
local util = require("core.util")
require("data.cache")

local Engine = Host.Lantern.Engine
local Log = Engine.Core.Log

-- Instantiates a template, whether the resource system hands over the template or its prototype object.
local function instantiate(asset, parent)
    if asset:GetType().Name == "ObjectTemplate" then
        return asset:Instantiate(parent)
    end
    return Engine.Templates.Instantiation.Instantiate(asset, parent)
end

local function showLogo(ui)
    local logo = ui:Find("Logo"):GetComponent(typeof(Engine.UI.RawImage))
    Host.FW.ResourceManager.Instance:LoadAsync("UI/Main/logo.png", function(path, texture)
        if texture == nil then
            Log.Warning("[demo] no logo at " .. tostring(path))
            return
        end
        logo.Texture = texture
    end, typeof(Engine.Rendering.Texture2D))
end

-- The template's texts in the current language: each gets its source text (Simplified Chinese, translated by the
-- tables in l10n/) and the demo font, which has Latin and Chinese letters.
local MAIN_TEXTS = {
    { "Title", "灯笼演示" },
    { "CounterButton/Label", "点我" },
    { "Clicks", "还没有点击" },
    { "Footer", "脚本从资源包运行；标志是异步加载的。" },
}

local function localizeTexts(ui)
    local Kit = require("ui.kit")
    for _, entry in ipairs(MAIN_TEXTS) do
        local text = ui:Find(entry[1]):GetComponent(typeof(Engine.UI.Graphics.UIText))
        text.Font = Kit.Font()
        text.Text = entry[2]
        Kit.Localize(text)
    end
end

-- The launcher's welcome screen (the patch screen) stays under the canvas until the scene changes, which the demo
-- never does: once the game's own screen is up it goes, rather than being drawn under it every frame.
local function dropWelcome()
    local welcome = Engine.Core.World.Current:FindComponent(typeof(Host.FW.Welcome))
    if welcome == nil then return end
    welcome.SceneObject:Destroy()
    Log.Info("[demo] welcome screen removed")
end

local function buildScreen()
    local canvas = Engine.Scenes.SceneObject.FindByName("Canvas")
    if canvas == nil then
        Log.Error("[demo] the main scene has no Canvas")
        return
    end
    -- The language of the last run comes back before any text is made.
    require("ui.language").Restore()
    require("ui.kit").LoadFont(function()
        Host.FW.ResourceManager.Instance:LoadAsync("UI/Main/MainScreen.prefab", function(path, template)
            if template == nil then
                Log.Error("[demo] first screen template missing: " .. tostring(path))
                return
            end
            local ui = instantiate(template, canvas)
            ui.Name = "UI"
            localizeTexts(ui)
            showLogo(ui)
            require("ui.settings").Build(ui)
            require("ui.account").Build(ui)
            require("ui.shop").Build(ui)
            require("game.lanterns").Build(ui)
            dropWelcome()
            Log.Info("[demo] first screen ready")
        end)
    end)
end

function Init()
    Log.Info("[demo] " .. util.greeting("Lantern") .. ": Main.Init")
    if Engine.Scenes.SceneObject.FindByName("UI") == nil then buildScreen() end
end

function Free()
    Log.Info("[demo] Main.Free")
end

function Exit()
    Log.Info("[demo] Main.Exit")
    Host.FW.Utilities.Exit()
end

function RestartGame()
    Log.Info("[demo] Main.RestartGame")
end

function OnAppFocus()
    Log.Info("[demo] focus gained")
end

function OnLostFocus()
    Log.Info("[demo] focus lost")
    -- A phone call or another window takes the player away: a running level waits in its pause menu.
    if Lanterns ~= nil then Lanterns:FocusLost() end
end

function PlayAudio(id)
    Log.Info("[demo] PlayAudio " .. tostring(id))
end
