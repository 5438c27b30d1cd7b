-- "Catch the lanterns": a small arcade game on the shell's public operations. Levels come from the
-- configuration text ConfigBytes/lanterns.txt in a bundle; the shell calls Lanterns.Update every frame
-- through CoroutineManager.SetLuaSchedule while a level runs. Every text is a source text (Simplified
-- Chinese) shown in the current language by a TextLocale, so the language switches live.
local Kit = require("ui.kit")
local Language = require("ui.language")
local Backdrop = require("game.backdrop")
local Scores = require("game.scores")
local Engine = Host.Lantern.Engine
local UI = Engine.UI
local FW = Host.FW
local Vector2 = Host.System.Numerics.Vector2
local Color = Engine.Rendering.Color
local Key = Engine.Core.Key
local Log = Engine.Core.Log
local LayoutNode = typeof(UI.Layout.LayoutNode)

local FIELD_W, FIELD_H = 1280, 720
local BASKET_H, BASKET_Y = 36, -300
local NARROW, WIDE = 160, 240
local BASKET_SPEED = 700
local NUDGE = 36
local LANTERN_W, LANTERN_H = 48, 60
local CONTROLS_Y = -190
-- How long a note under the HUD bar (what the camera button did) stays, in game seconds.
local NOTE_SECONDS = 3
-- Texts never sit straight on the night sky: a star showing between two letters reads as a stray dot. Each screen's
-- texts stand on a plate of this colour, drawn after the sky and before them.
local PLATE = Color(0.06, 0.07, 0.14, 0.97)
local KEY_P, KEY_ESCAPE, KEY_LEFT, KEY_RIGHT, KEY_A, KEY_D = Key.P, Key.Escape, Key.Left, Key.Right, Key.A, Key.D
local LANGUAGES = { { id = 1, label = "简体" }, { id = 2, label = "繁體" }, { id = 3, label = "EN" } }

local Game = { state = "closed" }
Lanterns = Game

-- Reads "level|name|lanterns|speed|interval|goal" lines; '#' starts a comment line.
function Game.ParseLevels(text)
    local levels = {}
    for line in string.gmatch(text, "[^\r\n]+") do
        if string.sub(line, 1, 1) ~= "#" then
            local id, name, count, speed, interval, goal = string.match(line, "^(%d+)|([^|]+)|(%d+)|([%d.]+)|([%d.]+)|(%d+)$")
            if id == nil then
                Log.Warning("[lanterns] skipped a level line: " .. line)
            else
                levels[#levels + 1] = { id = tonumber(id), name = name, count = tonumber(count),
                    speed = tonumber(speed), interval = tonumber(interval), goal = tonumber(goal) }
            end
        end
    end
    return levels
end

-- Lantern columns come from a fixed-seed generator so that every run of a level is the same.
local function nextRandom(self)
    self.seed = (self.seed * 1103515245 + 12345) % 2147483648
    return self.seed / 2147483648
end

local param, said = Kit.Param, Kit.Said
local say, button = Kit.Say, Kit.SayButton

-- A plate under the texts that follow it (see PLATE); it takes no clicks.
local function plate(parent, x, y, w, h)
    Kit.Box(parent, "Plate", x, y, w, h, PLATE):GetComponent(typeof(UI.Graphics.Image)).RaycastTarget = false
end

local function picture(parent, name, texture, x, y, w, h)
    local image = Kit.Child(parent, name, x, y, w, h):AddComponent(typeof(UI.RawImage))
    image.Texture = texture
    image.RaycastTarget = false
    return image
end

-- A lantern moves by SetAnchoredPosition(x, y): two numbers cross into the host, no host Vector2 is made.
local function makeLantern(self)
    local image = picture(self.field, "Lantern", self.art.lantern, 0, 0, LANTERN_W, LANTERN_H)
    local l = { so = image.SceneObject, node = image.SceneObject:GetComponent(LayoutNode) }
    l.so:SetActive(false)
    self.pool[#self.pool + 1] = l
    return l
end

local function takeLantern(self)
    for _, l in ipairs(self.pool) do
        if not l.live then return l end
    end
    return makeLantern(self)
end

-- The most lanterns any level has in the air at once: one falls every `interval` seconds for the time it takes
-- to cross the field, plus one for a frame that spawns before it lets the lowest go.
function Game.LanternsAtOnce(levels)
    local most = 0
    for _, level in ipairs(levels) do
        local fall = (FIELD_H + 2 * LANTERN_H) / level.speed
        most = math.max(most, math.min(level.count, math.floor(fall / level.interval) + 2))
    end
    return most
end

local function show(self, state)
    self.state = state
    self.title:SetActive(state == "title")
    self.basket:SetActive(state == "playing" or state == "paused")
    self.hud:SetActive(state == "playing" or state == "paused")
    self.controls:SetActive(state == "playing")
    self.pauseMenu:SetActive(state == "paused")
    self.result:SetActive(state == "result")
    -- A level left before its banner has gone (quit, result) takes the banner with it.
    if self.banner ~= nil and state ~= "playing" and state ~= "paused" then self.banner:SetActive(false) end
end

-- Loads everything the game shows, then builds it; `art` maps names to loaded textures.
function Game.Build(ui)
    local rm = FW.ResourceManager.Instance
    local TextureType = typeof(Engine.Rendering.Texture2D)
    local names = { "lantern", "basket", "spark", "icon_left", "icon_right", "icon_camera", "icon_knob", "icon_ring",
        "tile_sky", "tile_star", "tile_roof", "tile_hill" }
    Kit.LoadFont(function()
        rm:LoadAsync("ConfigBytes/lanterns.txt", function(path, asset)
            if asset == nil then
                Log.Error("[lanterns] no level configuration at " .. tostring(path))
                return
            end
            Game.levels = Game.ParseLevels(asset.Text)
            local art, pending = {}, #names
            for _, name in ipairs(names) do
                rm:LoadAsync("UI/Game/" .. name .. ".png", function(p, texture)
                    if texture == nil then Log.Warning("[lanterns] no picture at " .. tostring(p)) end
                    art[name] = texture
                    pending = pending - 1
                    if pending == 0 then Game:LoadSounds(function() Game:Fill(ui, art) end) end
                end, TextureType)
            end
        end, typeof(Engine.Bundles.TextAsset))
    end)
end

-- Sounds of catches, misses and levels (played as one-shots by one audio source) and the level banner's clip.
function Game:LoadSounds(done)
    local rm = FW.ResourceManager.Instance
    self.sounds = {}
    local pending = 4
    local function arrived()
        pending = pending - 1
        if pending == 0 then done() end
    end
    for _, name in ipairs({ "catch", "miss", "level" }) do
        rm:LoadAsync("Audio/" .. name .. ".wav", function(p, clip)
            if clip == nil then Log.Warning("[lanterns] no sound at " .. tostring(p)) end
            self.sounds[name] = clip
            arrived()
        end, typeof(Engine.Audio.AudioClip))
    end
    rm:LoadAsync("UI/Game/banner.anim", function(p, clip)
        if clip == nil then Log.Warning("[lanterns] no banner animation at " .. tostring(p)) end
        self.bannerClip = clip
        arrived()
    end, typeof(Engine.Animation.AnimationClip))
end

function Game:Play(sound)
    local clip = self.sounds[sound]
    if clip ~= nil then self.audio:PlayOneShot(clip, 1) end
end

function Game:Fill(ui, art)
    self.art = art
    local screen = Kit.Child(ui, "Game", 0, 0, FIELD_W, FIELD_H)
    self.screen = screen
    screen:AddComponent(typeof(Engine.Audio.AudioListener))
    self.audio = screen:AddComponent(typeof(Engine.Audio.AudioSource))
    self.audio.PlayOnAwake = false
    self.fieldNode = screen:GetComponent(LayoutNode)
    -- The backdrop covers the whole screen and takes the clicks that would reach the Main screen below;
    -- without its tiles a plain dark box does both.
    local backdrop = Backdrop.Build(screen, art, FIELD_W, FIELD_H)
    if backdrop ~= nil then
        backdrop.RaycastTarget = true
    else
        Kit.Box(screen, "Backdrop", 0, 0, FIELD_W, FIELD_H, Color(0.05, 0.06, 0.12, 1))
    end
    self.field = Kit.Child(screen, "Field", 0, 0, FIELD_W, FIELD_H)
    self:BuildBasket(screen)
    self:BuildHud(screen)
    self:BuildControls(screen)
    self:BuildTitle(screen)
    self:BuildPauseMenu(screen)
    self:BuildResult(screen)
    self:BuildBanner(screen)

    -- Every lantern picture is made now: making UI objects costs more than a frame has, so play only moves,
    -- shows and hides them (a level from newer content that needs more still gets them as it goes).
    self.pool = {}
    for _ = 1, Game.LanternsAtOnce(self.levels) do makeLantern(self) end
    -- Loading is over: what it made and threw away is collected now, while nothing moves (and before the warm-up's
    -- frames, which it has finished by the time they end). Left to itself, the first collection would come in the
    -- middle of a level and cost that frame 15-25 ms.
    collectgarbage("collect")
    FW.ResourceManager.Instance:CallGC()
    self:WarmUp(function()
        show(self, "title")
        screen:SetActive(false)
        button(ui, "PlayButton", "开始游戏", -250, -110, 200, 60, function() self:Open() end, Kit.GOOD, 28)
        self.ready = true
        Log.Info("[lanterns] ready with " .. #self.levels .. " levels")
    end)
end

-- What the first frames of play run for the first time costs those frames 4-50 ms: the runtime compiles that
-- code, pictures and glyphs go to the graphics card, the sparks make their first mesh, a sound's end is checked.
-- So the game plays a few frames of level 1 while it loads, with every screen of it shown at once under a group
-- alpha too small to change a pixel (every graphic is still drawn), its sounds at volume 0 and pitched up so they
-- end sooner, and the banner animation sped up; then everything goes back as it was built.
local UNSEEN = 0.001 -- under half of one 8-bit step: a drawn colour adds nothing to the pixel below
local WARM_SPEED = 8 -- the banner's speed-up while warming
local WARM_FRAMES, WARM_FRAMES_MOST = 3, 120

function Game:WarmUp(done)
    local veil = self.screen:AddComponent(typeof(UI.CanvasGroup))
    veil.Alpha, veil.BlocksRaycasts, veil.Interactable = UNSEEN, false, false
    local world = Engine.Core.World.Current
    self.input, self.time = world.Input, world.Time
    self.audio.Volume, self.audio.Pitch = 0, 3
    self.score, self.basketW = 0, NARROW
    self.warming = { frames = 0, done = done, veil = veil }
    self:BeginLevel(1)
    self:BannerSpeed(WARM_SPEED)
    for _, part in ipairs({ self.title, self.pauseMenu, self.result }) do part:SetActive(true) end
    self.typeHelp()
    -- The tracking of a level's start encodes its numbers and flags (the encoding alone: nothing is sent).
    require("rapidjson").encode({ level = 1, wide = false })
    -- One lantern in the basket and one past the bottom: the first frame catches one and misses the other.
    for _, y in ipairs({ BASKET_Y + 10, -FIELD_H / 2 - LANTERN_H - 1 }) do
        local l = takeLantern(self)
        l.x, l.y, l.live = 0, y, true
        l.so:SetActive(true)
    end
    -- The rest of the pool is shown too, standing still: a picture's first drawing makes its mesh, which would
    -- otherwise happen the first time each of them falls in play.
    for _, l in ipairs(self.pool) do
        if not l.live then l.so:SetActive(true) end
    end
    FW.CoroutineManager.Instance:SetLuaSchedule("Lanterns", "Update")
end

-- The banner's clip may be missing (the game then goes without its banner).
function Game:BannerSpeed(speed)
    local state = self.bannerAnimation:GetState("banner")
    if state ~= nil then state.Speed = speed end
end

-- After the game's frame while warming: done once the sounds have ended, the sparks are gone and the banner has
-- played to its last event, or after WARM_FRAMES_MOST frames whatever is left.
function Game:WarmStep()
    local w = self.warming
    w.frames = w.frames + 1
    -- The sparks have been drawn by now; a long step runs them out through the same update as play.
    if w.frames == WARM_FRAMES then self.sparks:Simulate(1) end
    -- After the first frame's catch, the score shows every digit once: a digit drawn for the first time at its size
    -- goes into the font's atlas (a few KB and some time), which would otherwise happen when the score reaches it.
    if w.frames == 1 then
        self.hudNumbers.score.number = 1234567890
        self.scoreText:SetText("得分：{0}", self.hudNumbers.score)
    end
    local settled = self.audio.OneShotCount == 0 and self.sparks.ParticleCount == 0 and not self.banner.ActiveSelf
    if w.frames < WARM_FRAMES or (not settled and w.frames < WARM_FRAMES_MOST) then return end
    if settled then Log.Info("[lanterns] warmed up in " .. w.frames .. " frames")
    else Log.Warning("[lanterns] the warm-up ended unsettled after " .. w.frames .. " frames") end
    self.warming = nil
    FW.CoroutineManager.Instance:UnSetLuaSchedule()
    self:ClearField()
    self.audio:Stop()
    self.audio.Volume, self.audio.Pitch = 1, 1
    self.sparks:Clear()
    self.bannerAnimation:Stop()
    self:BannerSpeed(1)
    self.banner:SetActive(false)
    self.typing:Init()
    -- An empty source text leaves a localized text as it was: the shown texts are emptied themselves.
    for _, loc in ipairs({ self.scoreText, self.levelText }) do
        loc:SetText("")
        loc.mText.Text = ""
    end
    self.level, self.levelIndex, self.score, self.basketX, self.shownX = nil, nil, 0, 0, 0
    self.basketNode:SetAnchoredPosition(0, BASKET_Y)
    w.veil.Enabled = false
    w.done()
end

function Game:BuildBasket(screen)
    self.basket = picture(screen, "Basket", self.art.basket, 0, BASKET_Y, NARROW, BASKET_H).SceneObject
    self.basketNode = self.basket:GetComponent(LayoutNode)
    -- Sparks fly out of the basket on every catch.
    local sparks = Kit.Child(self.basket, "Sparks", 0, 10, 10, 10)
    local ps = sparks:AddComponent(typeof(Engine.Effects.ParticleSystem))
    ps.Looping = false
    ps.PlayOnAwake = false
    ps.EmissionRate = 0
    ps.Duration = 0.6
    ps.StartLifetime = Engine.Effects.ParticleRange(0.4, 0.6)
    ps.StartSpeed = Engine.Effects.ParticleRange(180, 300)
    ps.StartSize = Engine.Effects.ParticleRange(10, 18)
    ps.ShapeAngle = 35
    ps.GravityModifier = -300
    ps.StartColor = Color(1, 0.85, 0.45, 1)
    ps.Transform.LocalRotation = Host.System.Numerics.Quaternion.CreateFromAxisAngle(Host.System.Numerics.Vector3.UnitZ, math.pi / 2)
    sparks:AddComponent(typeof(FW.UIParticleSystem)).Texture = self.art.spark
    self.sparks = ps
end

function Game:BuildHud(screen)
    self.hud = Kit.Child(screen, "Hud", 0, 0, FIELD_W, FIELD_H)
    plate(self.hud, 0, FIELD_H / 2 - 32, FIELD_W, 64)
    self.scoreText = say(self.hud, "Score", "", -470, 320, 300, 40, 26, Kit.INK)
    self.levelText = say(self.hud, "Level", "", 0, 320, 520, 40, 26, Kit.MUTED)
    -- The numbers these two texts show, kept for the whole game (see ShowScore).
    self.hudNumbers = { score = Kit.Number(), level = Kit.Number(), caught = Kit.Number(), goal = Kit.Number() }
    -- A click pauses; holding the button quits to the title screen.
    local pause = button(self.hud, "Pause", "暂停", 570, 320, 110, 44, function() self:TogglePause() end, Kit.GREY)
    pause.my_longPressTime = 0.8
    pause.onLongPress:AddListener(function()
        if self.state ~= "playing" and self.state ~= "paused" then return end
        Log.Info("[lanterns] long press on Pause: back to the title")
        self:Stop()
        show(self, "title")
    end)
    local shot = Kit.Box(self.hud, "ScreenshotButton", 470, 320, 60, 44, Kit.GREY)
    picture(shot, "Icon", self.art.icon_camera, 0, 0, 36, 36)
    shot:AddComponent(typeof(FW.MyButton)).onClick:AddListener(function() self:Screenshot() end)
    -- A note under the bar says what the camera button did; it takes no clicks.
    self.note = Kit.Box(self.hud, "Note", 0, 262, 760, 40, PLATE)
    self.note:GetComponent(typeof(UI.Graphics.Image)).RaycastTarget = false
    self.noteText = say(self.note, "Text", "", 0, 0, 740, 36, 20, Kit.INK)
    self.note:SetActive(false)
    self.notes = 0
end

-- Shows a note for NOTE_SECONDS; a later note replaces it and keeps its own time.
function Game:Note(source, ...)
    self.note:SetActive(true)
    self.noteText:SetText(source, ...)
    self.notes = self.notes + 1
    local shown = self.notes
    FW.TimeManager.Instance:AddTimer(NOTE_SECONDS, 1, function()
        if self.notes == shown then self.note:SetActive(false) end
    end)
end

-- The on-screen joystick (left) and two repeat buttons (right) steer the basket on touch screens.
function Game:BuildControls(screen)
    self.controls = Kit.Child(screen, "Controls", 0, 0, FIELD_W, FIELD_H)
    local ring = picture(self.controls, "Joystick", self.art.icon_ring, -520, CONTROLS_Y, 150, 150)
    ring.RaycastTarget = true
    local knob = picture(ring.SceneObject, "Knob", self.art.icon_knob, 0, 0, 64, 64)
    local stick = ring.SceneObject:AddComponent(typeof(Engine.Widgets.Joystick))
    stick.Handle = knob.SceneObject:GetComponent(LayoutNode)
    stick.Axes = Engine.Widgets.JoystickAxes.Horizontal
    stick.DeadZone = 0.1
    self.stick = stick

    for i, side in ipairs({ { "NudgeLeft", "icon_left", -1 }, { "NudgeRight", "icon_right", 1 } }) do
        local b = Kit.Box(self.controls, side[1], 400 + (i - 1) * 130, CONTROLS_Y, 110, 110, Color(1, 1, 1, 0.18))
        picture(b, "Icon", self.art[side[2]], 0, 0, 56, 56)
        local rep = b:AddComponent(typeof(Host.RepeatButton))
        rep.interval = 0.05
        local nudge = function() self.basketX = self.basketX + side[3] * NUDGE end
        rep.onClickDown:AddListener(nudge)
        rep.onPress:AddListener(nudge)
    end
end

function Game:BuildTitle(screen)
    self.title = Kit.Child(screen, "Title", 0, 0, FIELD_W, FIELD_H)
    plate(self.title, 0, -45, 1140, 620)
    local name = say(self.title, "Name", "捉灯笼", 0, 200, 800, 80, 56, Color(1, 0.86, 0.45, 1))
    -- A mesh effect: the title's glyphs shade from the text colour at the top to a darker one below.
    name.SceneObject:AddComponent(typeof(FW.VerticalGradient))
    self:BuildIntro(self.title)
    button(self.title, "Start", "开始", 0, -20, 220, 60, function() self:Start() end, Kit.GOOD, 26)
    button(self.title, "Back", "返回", 0, -95, 220, 48, function() self:Close() end, Kit.GREY)
    for i, lang in ipairs(LANGUAGES) do
        Kit.Button(self.title, "Lang" .. lang.id, lang.label, -130 + (i - 1) * 130, -170, 110, 44, function()
            self:SetLanguage(lang.id)
        end, Kit.ACCENT)
    end
    self.who = say(self.title, "Player", "", 0, -230, 700, 32, 20, Kit.MUTED)
    self.best = say(self.title, "Board", "", 0, -290, 900, 64, 18, Kit.MUTED)
end

-- Rich text with the lantern and basket pictures inline, and a help line typed out letter by letter.
function Game:BuildIntro(parent)
    local so = Kit.Child(parent, "Rules", 0, 120, 720, 44)
    local rich = so:AddComponent(typeof(FW.FwText))
    rich.Font, rich.FontSize, rich.Color, rich.RaycastTarget = Kit.Font(), 26, Kit.INK, false
    rich.Alignment = Engine.Text.TextAnchor.MiddleCenter
    -- Each quad tag takes the child picture "FwImage<n>" in the order the tags appear.
    for i, name in ipairs({ "basket", "lantern" }) do
        local img = Kit.Child(so, "FwImage" .. (i - 1), 0, 0, 30, 30):AddComponent(typeof(UI.Graphics.Image))
        img.RaycastTarget = false
        if self.art[name] ~= nil then img.Sprite = Engine.Rendering.Sprite(self.art[name]) end
    end
    local loc = so:AddComponent(typeof(FW.FwTextLocale))
    loc:SetText("用 {0} 接住每一盏 {1}",
        FW.LocaleFwTextParam("<quad name=basket size=30 width=2 />"),
        FW.LocaleFwTextParam("<quad name=lantern size=30 width=1 />"))
    self.rules = loc

    local help = Kit.Label(parent, "Help", "", 0, 60, 1100, 36, 20, Kit.MUTED)
    local typing = help.SceneObject:AddComponent(typeof(Host.FadeIn))
    typing.obj = help
    typing.Msg = help.SceneObject
    self.typing = typing
    self.typeHelp = function()
        typing:Play(FW.Locale.Instance:GetText("用鼠标、手指、方向键或摇杆移动篮子。P 或 Esc 暂停。"), nil)
    end
end

function Game:BuildPauseMenu(screen)
    self.pauseMenu = Kit.Box(screen, "PauseMenu", 0, 0, 420, 260, Kit.PANEL)
    say(self.pauseMenu, "Caption", "已暂停", 0, 80, 300, 50, 34, Kit.INK)
    button(self.pauseMenu, "Resume", "继续", 0, 0, 200, 52, function() self:TogglePause() end, Kit.GOOD)
    button(self.pauseMenu, "Quit", "退出", 0, -70, 200, 48, function() self:Finish(false) end, Kit.GREY)
end

function Game:BuildResult(screen)
    self.result = Kit.Child(screen, "Result", 0, 0, FIELD_W, FIELD_H)
    plate(self.result, 10, 5, 1200, 510)
    self.resultTitle = say(self.result, "Caption", "", -160, 200, 800, 70, 44, Kit.INK)
    self.resultScore = say(self.result, "Score", "", -160, 130, 600, 40, 28, Kit.MUTED)
    self.board = say(self.result, "Board", "", -160, 10, 700, 180, 20, Kit.INK)
    self.posted = say(self.result, "Posted", "", -160, -100, 700, 32, 18, Kit.MUTED)
    button(self.result, "Again", "再玩一次", -260, -190, 220, 56, function() self:Start() end, Kit.GOOD)
    button(self.result, "Back", "返回", -20, -190, 220, 48, function() self:Close() end, Kit.GREY)
    -- The game's page (its high-score table), as a QR code to open on a phone.
    local page = Scores.PageUrl()
    self.qr = picture(self.result, "QrCode", FW.QrCode.CreateQr(page), 420, 60, 220, 220)
    say(self.result, "QrCaption", "扫码查看排行榜", 420, -80, 320, 30, 18, Kit.MUTED)
    self.pageUrl = page
end

-- A level banner that an animation clip scales in and out; the clip's last event hides it again.
function Game:BuildBanner(screen)
    local banner = Kit.Box(screen, "Banner", 0, 60, 620, 90, Color(0.10, 0.12, 0.22, PLATE.A))
    self.bannerText = say(banner, "Text", "", 0, 0, 600, 80, 40, Color(1, 0.86, 0.45, 1))
    local relay = banner:AddComponent(typeof(FW.AniEvent))
    relay.mEvent = function(what)
        -- The warm-up's banner is not one the player saw.
        if self.warming == nil then Log.Info("[lanterns] animation event: " .. what) end
        if what == "banner_done" then banner:SetActive(false) end
    end
    self.bannerAnimation = banner:AddComponent(typeof(Engine.Animation.Animation))
    self.bannerAnimation.PlayAutomatically = false
    if self.bannerClip ~= nil then self.bannerAnimation:AddClip(self.bannerClip, "banner") end
    banner:SetActive(false)
    self.banner = banner
end

function Game:ShowBanner()
    self.bannerText:SetText("第 {0} 关：{1}", param(self.level.id), said(self.level.name))
    self.banner:SetActive(true)
    self.banner.Transform:SetAsLastSibling()
    if not self.bannerAnimation:Play("banner") then self.banner:SetActive(false) end
end

function Game:SetLanguage(id)
    Language.Choose(id)
    Log.Info("[lanterns] language " .. tostring(FW.Locale.Instance.languageName))
    if self.state == "title" then self.typeHelp() end
end

function Game:ShowPlayer()
    self.who:SetText("玩家：{0}", param(Scores.PlayerName()))
    Scores.Top(function(lines, reason)
        self.best:SetText("最高分：{0}", lines and param(lines) or said(reason))
    end)
end

-- The game covers the whole Main screen: what it covers is switched off while it is open (drawing it would only
-- cost frame time) and switched on again as it was when the game closes.
function Game:CoverMain(cover)
    local ui = self.screen.Parent
    local back = ui:GetComponent(typeof(UI.Graphics.Image))
    if back ~= nil then back.Enabled = not cover end
    if cover then
        self.covered = {}
        for i = 0, ui.ChildCount - 1 do
            local child = ui:GetChild(i)
            if child ~= self.screen and child.ActiveSelf then
                self.covered[#self.covered + 1] = child
                child:SetActive(false)
            end
        end
    else
        for _, child in ipairs(self.covered or {}) do child:SetActive(true) end
        self.covered = nil
    end
end

function Game:Open()
    Kit.Open(self.screen)
    self:CoverMain(true)
    show(self, "title")
    self.typeHelp()
    self:ShowPlayer()
    Scores.Track("LANTERNS_OPEN", {})
end

function Game:Close()
    self:Stop()
    Scores.Unwatch()
    self.screen:SetActive(false)
    self:CoverMain(false)
    self.state = "closed"
end

function Game:Stop()
    FW.CoroutineManager.Instance:UnSetLuaSchedule()
    self:ClearField()
end

function Game:ClearField()
    for _, l in ipairs(self.pool) do l.so:SetActive(false); l.live = false end
end

function Game:Start()
    local world = Engine.Core.World.Current
    self.input, self.time = world.Input, world.Time
    self.score = 0
    -- The wide basket is the shop's item: bought once, every game uses it.
    self.basketW = (Store ~= nil and Store.wideBasket) and WIDE or NARROW
    self.basketNode.SizeDelta = Vector2(self.basketW, BASKET_H)
    self:BeginLevel(1)
    FW.CoroutineManager.Instance:SetLuaSchedule("Lanterns", "Update")
    Log.Info("[lanterns] game started" .. (self.basketW == WIDE and " with the wide basket" or ""))
    Scores.Track("LANTERNS_START", { level = self.level.id, wide = self.basketW == WIDE })
end

function Game:BeginLevel(index)
    self:ClearField()
    self.levelIndex = index
    self.level = self.levels[index]
    self.spawned, self.caught, self.missed = 0, 0, 0
    self.untilNext = 0
    self.seed = 7 + index
    self.basketX = 0
    self.basketNode.AnchoredPosition = Vector2(0, BASKET_Y)
    self.shownX = 0
    self:ShowScore()
    show(self, "playing")
    self:ShowBanner()
    if index > 1 then self:Play("level") end
end

-- Runs on every catch. Its numbers are kept parameters whose numbers change and the level's name is made once per
-- level, so a catch makes no host objects: the two texts it changes are the only new strings.
function Game:ShowScore()
    local n, level = self.hudNumbers, self.level
    level.nameParam = level.nameParam or said(level.name)
    n.score.number = self.score
    self.scoreText:SetText("得分：{0}", n.score)
    n.level.number, n.caught.number, n.goal.number = level.id, self.caught, level.goal
    self.levelText:SetText("第 {0} 关：{1}  ({2}/{3})", n.level, level.nameParam, n.caught, n.goal)
end

function Game:TogglePause()
    -- The level the loading plays unseen is not the player's to pause (a key or a lost focus while it loads).
    if self.warming ~= nil then return end
    if self.state == "playing" then
        show(self, "paused")
        self.pauseMenu.Transform:SetAsLastSibling()
    elseif self.state == "paused" then
        show(self, "playing")
    end
end

-- The app lost focus: a level in play pauses (the player resumes it); any other screen stays as it is.
function Game:FocusLost()
    if self.state ~= "playing" or self.warming ~= nil then return end
    Log.Info("[lanterns] paused: the game lost focus")
    self:TogglePause()
end

function Game:Finish(won)
    self:Stop()
    self.resultTitle:SetText(won and "灯笼都回家了！" or "灯笼飞走了")
    self.resultScore:SetText("得分：{0}", param(self.score))
    self.board:SetText("")
    self.posted:SetText("正在提交分数...")
    show(self, "result")
    Log.Info("[lanterns] result: " .. self.resultTitle.mText.Text .. " " .. self.resultScore.mText.Text)
    Scores.Track("LANTERNS_RESULT", { score = self.score, level = self.level.id, won = won })
    Scores.Watch(function(lines) self.board:SetText("实时排行榜：\n{0}", param(lines)) end,
        function(reason) self.board:SetText("实时排行榜：\n{0}", said(reason)) end)
    Scores.Submit(self.score, self.level.id, function(ok, text)
        if ok then self.posted:SetText("分数已提交：第 {0} 名", param(text))
        else self.posted:SetText("分数未提交：{0}", said(text)) end
    end)
end

function Game:Screenshot()
    FW.SaveImg.CaptureScreen(function(path)
        -- The shell has logged why a picture was not saved.
        if path == nil then
            Log.Warning("[lanterns] no screenshot taken")
            self:Note("截图未保存（原因见日志）")
            return
        end
        Log.Info("[lanterns] screenshot saved to " .. path)
        self:Note("截图已保存：{0}", param(string.match(path, "[^/\\]+$") or path))
    end)
end

-- Whether a field point lies on the joystick or the repeat buttons (bottom left and bottom right).
local function onControls(x, y)
    return y < CONTROLS_Y + 90 and math.abs(x) > 330
end

-- The basket follows the pointer while it moves over the field, a finger, the joystick, the repeat
-- buttons or the arrow keys. Pointer and finger do not steer while they are on the controls.
function Game:MoveBasket(input, dt, keys)
    -- The pointer as plain numbers: PointerPosition would be a new host vector on every read.
    local px = input.PointerX
    if self.lastPointerX ~= nil and px ~= self.lastPointerX then
        local ok, x, y = self.fieldNode:ScreenPointToLocalPoint(px, input.PointerY)
        if ok and not onControls(x, y) then self.basketX = x end
    end
    self.lastPointerX = px
    local touching, tx, ty = input:GetTouchPosition(0)
    if touching then
        local ok, x, y = self.fieldNode:ScreenPointToLocalPoint(tx, ty)
        if ok and not onControls(x, y) then self.basketX = x end
    end
    local stick = self.stick.Horizontal
    if stick ~= 0 then self.basketX = self.basketX + stick * BASKET_SPEED * dt end
    if keys then
        if input:GetKey(KEY_LEFT) or input:GetKey(KEY_A) then self.basketX = self.basketX - BASKET_SPEED * dt end
        if input:GetKey(KEY_RIGHT) or input:GetKey(KEY_D) then self.basketX = self.basketX + BASKET_SPEED * dt end
    end
    local limit = (FIELD_W - self.basketW) / 2
    self.basketX = math.max(-limit, math.min(limit, self.basketX))
    if self.basketX ~= self.shownX then
        self.basketNode:SetAnchoredPosition(self.basketX, BASKET_Y)
        self.shownX = self.basketX
    end
end

-- The shell calls the scheduled function without arguments.
function Game.Update()
    Game:Tick()
    if Game.warming ~= nil then Game:WarmStep() end
end

-- Every read of a host property or call of a host method from a script is a crossing into the host: the loop keeps
-- the world's input and clock from the start of the game and asks for keys only while one is held. Numbers and flags
-- cross without allocating; a host struct read (a Vector2) is a new value each time, so the loop avoids those.
function Game:Tick()
    local input, time = self.input, self.time
    local keys = input.AnyKey
    if keys and (input:GetKeyDown(KEY_P) or input:GetKeyDown(KEY_ESCAPE)) then self:TogglePause() end
    if self.state ~= "playing" then return end
    local dt = time.DeltaTime
    self:MoveBasket(input, dt, keys)

    local level = self.level
    self.untilNext = self.untilNext - dt
    if self.spawned < level.count and self.untilNext <= 0 then
        local l = takeLantern(self)
        l.x = (nextRandom(self) - 0.5) * (FIELD_W - 120)
        l.y = FIELD_H / 2 + LANTERN_H
        l.live = true
        l.so:SetActive(true)
        l.node:SetAnchoredPosition(l.x, l.y)
        self.spawned = self.spawned + 1
        self.untilNext = level.interval
    end

    local reach = (self.basketW + LANTERN_W) / 2
    for _, l in ipairs(self.pool) do
        if l.live then
            l.y = l.y - level.speed * dt
            if l.y <= BASKET_Y + (BASKET_H + LANTERN_H) / 2 and l.y >= BASKET_Y and math.abs(l.x - self.basketX) <= reach then
                l.live = false
                self.caught = self.caught + 1
                self.score = self.score + 10 * level.id
                self:Play("catch")
                self.sparks:Emit(12)
                self:ShowScore()
            elseif l.y < -FIELD_H / 2 - LANTERN_H then
                l.live = false
                self.missed = self.missed + 1
                self:Play("miss")
            end
            if l.live then
                -- Two numbers, no host vector: moving a lantern allocates nothing.
                l.node:SetAnchoredPosition(l.x, l.y)
            else
                l.so:SetActive(false)
            end
        end
    end

    if self.caught + self.missed == level.count then
        Scores.Track("LANTERNS_LEVEL_END", { level = level.id, caught = self.caught, goal = level.goal })
        if self.caught < level.goal then
            self:Finish(false)
        elseif self.levelIndex < #self.levels then
            self:BeginLevel(self.levelIndex + 1)
            Log.Info("[lanterns] level " .. self.level.id .. " begins")
        else
            self:Finish(true)
        end
    end
end

return Game
