-- "Catch the lanterns": a small arcade game on the shell's public operations. Levels come from the
-- configuration text ConfigBytes/lanterns.txt in a bundle; the shell calls Lanterns.Update every frame
-- through CoroutineManager.SetLuaSchedule while a level runs.
local Kit = require("ui.kit")
local Engine = Host.Lantern.Engine
local Vector2 = Host.System.Numerics.Vector2
local Color = Engine.Rendering.Color
local Key = Engine.Core.Key
local Log = Engine.Core.Log

local FIELD_W, FIELD_H = 1280, 720
local BASKET_W, BASKET_H, BASKET_Y = 160, 28, -300
local BASKET_SPEED = 700
local LANTERN_W, LANTERN_H = 36, 48
local LANTERN_COLOR = Color(1.0, 0.62, 0.18, 1)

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

local function place(so, x, y)
    so:GetComponent(typeof(Engine.UI.Layout.LayoutNode)).AnchoredPosition = Vector2(x, y)
end

local function show(self, state)
    self.state = state
    self.title:SetActive(state == "title")
    self.hud:SetActive(state == "playing" or state == "paused")
    self.pauseMenu:SetActive(state == "paused")
    self.result:SetActive(state == "result")
end

function Game.Build(ui)
    Kit.LoadFont(function()
        Host.FW.ResourceManager.Instance:LoadAsync("ConfigBytes/lanterns.txt", function(path, asset)
            if asset == nil then
                Log.Error("[lanterns] no level configuration at " .. tostring(path))
                return
            end
            Game.levels = Game.ParseLevels(asset.Text)
            Host.FW.ResourceManager.Instance:LoadAsync("UI/Main/logo.png", function(_, texture)
                Game.lanternTexture = texture
            end, typeof(Engine.Rendering.Texture2D))
            Game:Fill(ui)
        end, typeof(Engine.Bundles.TextAsset))
    end)
end

function Game:Fill(ui)
    local screen = Kit.Box(ui, "Game", 0, 0, FIELD_W, FIELD_H, Color(0.05, 0.06, 0.12, 1))
    self.screen = screen
    self.fieldNode = screen:GetComponent(typeof(Engine.UI.Layout.LayoutNode))
    self.field = Kit.Child(screen, "Field", 0, 0, FIELD_W, FIELD_H)
    self.basket = Kit.Box(screen, "Basket", 0, BASKET_Y, BASKET_W, BASKET_H, Color(0.55, 0.36, 0.20, 1))

    self.hud = Kit.Child(screen, "Hud", 0, 0, FIELD_W, FIELD_H)
    self.scoreText = Kit.Label(self.hud, "Score", "", -480, 320, 300, 40, 26, Kit.INK)
    self.levelText = Kit.Label(self.hud, "Level", "", 0, 320, 400, 40, 26, Kit.MUTED)
    Kit.Button(self.hud, "Pause", "Pause", 560, 320, 120, 44, function() self:TogglePause() end, Kit.GREY)

    self.title = Kit.Child(screen, "Title", 0, 0, FIELD_W, FIELD_H)
    Kit.Label(self.title, "Name", "Catch the lanterns", 0, 140, 800, 70, 48, Kit.INK)
    Kit.Label(self.title, "Help", "Move the basket with the mouse or the arrow keys. P or Escape pauses.", 0, 60, 1000, 36, 20, Kit.MUTED)
    Kit.Button(self.title, "Start", "Start", 0, -40, 200, 60, function() self:Start() end, Kit.GOOD, 26)
    Kit.Button(self.title, "Back", "Back", 0, -120, 200, 48, function() self:Close() end, Kit.GREY)

    self.pauseMenu = Kit.Box(screen, "PauseMenu", 0, 0, 420, 260, Kit.PANEL)
    Kit.Label(self.pauseMenu, "Caption", "Paused", 0, 80, 300, 50, 34, Kit.INK)
    Kit.Button(self.pauseMenu, "Resume", "Resume", 0, 0, 200, 52, function() self:TogglePause() end, Kit.GOOD)
    Kit.Button(self.pauseMenu, "Quit", "Quit", 0, -70, 200, 48, function() self:Finish(false) end, Kit.GREY)

    self.result = Kit.Child(screen, "Result", 0, 0, FIELD_W, FIELD_H)
    self.resultTitle = Kit.Label(self.result, "Caption", "", 0, 140, 900, 70, 44, Kit.INK)
    self.resultScore = Kit.Label(self.result, "Score", "", 0, 60, 600, 40, 28, Kit.MUTED)
    Kit.Button(self.result, "Again", "Play again", 0, -40, 220, 56, function() self:Start() end, Kit.GOOD)
    Kit.Button(self.result, "Back", "Back", 0, -120, 220, 48, function() self:Close() end, Kit.GREY)

    self.pool = {}
    show(self, "title")
    screen:SetActive(false)
    Kit.Button(ui, "PlayButton", "Play", -250, -110, 200, 60, function() self:Open() end, Kit.GOOD, 28)
    Log.Info("[lanterns] ready with " .. #self.levels .. " levels")
end

function Game:Open()
    Kit.Open(self.screen)
    show(self, "title")
end

function Game:Close()
    self:Stop()
    self.screen:SetActive(false)
    self.state = "closed"
end

function Game:Stop()
    Host.FW.CoroutineManager.Instance:UnSetLuaSchedule()
    self:ClearField()
end

function Game:ClearField()
    for _, l in ipairs(self.pool) do l.so:SetActive(false); l.live = false end
end

function Game:Start()
    self.score = 0
    self:BeginLevel(1)
    Host.FW.CoroutineManager.Instance:SetLuaSchedule("Lanterns", "Update")
    Log.Info("[lanterns] game started")
end

function Game:BeginLevel(index)
    self:ClearField()
    self.levelIndex = index
    self.level = self.levels[index]
    self.spawned, self.caught, self.missed = 0, 0, 0
    self.untilNext = 0
    self.seed = 7 + index
    self.basketX = 0
    place(self.basket, 0, BASKET_Y)
    self:ShowScore()
    show(self, "playing")
end

function Game:ShowScore()
    self.scoreText.Text = "Score: " .. self.score
    self.levelText.Text = "Level " .. self.level.id .. ": " .. self.level.name ..
        "  (" .. self.caught .. "/" .. self.level.goal .. ")"
end

function Game:TogglePause()
    if self.state == "playing" then
        show(self, "paused")
        self.pauseMenu.Transform:SetAsLastSibling()
    elseif self.state == "paused" then
        show(self, "playing")
    end
end

function Game:Finish(won)
    self:Stop()
    if won then
        self.resultTitle.Text = "All lanterns home!"
    else
        self.resultTitle.Text = "The lanterns got away"
    end
    self.resultScore.Text = "Score: " .. self.score
    show(self, "result")
    Log.Info("[lanterns] result: " .. self.resultTitle.Text .. " " .. self.resultScore.Text)
end

local function takeLantern(self)
    for _, l in ipairs(self.pool) do
        if not l.live then return l end
    end
    local l
    if self.lanternTexture ~= nil then
        -- The Main screen's glowing logo doubles as the lantern.
        local so = Kit.Child(self.field, "Lantern", 0, 0, LANTERN_H, LANTERN_H)
        local image = so:AddComponent(typeof(Engine.UI.RawImage))
        image.Texture = self.lanternTexture
        image.RaycastTarget = false
        l = { so = so }
    else
        l = { so = Kit.Box(self.field, "Lantern", 0, 0, LANTERN_W, LANTERN_H, LANTERN_COLOR) }
    end
    self.pool[#self.pool + 1] = l
    return l
end

-- The basket follows the pointer while it moves over the field, a finger, or the arrow keys.
function Game:MoveBasket(input, dt)
    local p = input.PointerPosition
    if self.lastPointerX ~= nil and p.X ~= self.lastPointerX then
        local ok, spot = self.fieldNode:ScreenPointToLocalPoint(p)
        if ok then self.basketX = spot.X end
    end
    self.lastPointerX = p.X
    -- A finger on the field drags the basket (touch screens, or touches emulated on the desktop).
    if input.TouchCount > 0 then
        local ok, spot = self.fieldNode:ScreenPointToLocalPoint(input.Touches:get_Item(0).Position)
        if ok then self.basketX = spot.X end
    end
    if input:GetKey(Key.Left) or input:GetKey(Key.A) then self.basketX = self.basketX - BASKET_SPEED * dt end
    if input:GetKey(Key.Right) or input:GetKey(Key.D) then self.basketX = self.basketX + BASKET_SPEED * dt end
    local limit = (FIELD_W - BASKET_W) / 2
    self.basketX = math.max(-limit, math.min(limit, self.basketX))
    place(self.basket, self.basketX, BASKET_Y)
end

-- The shell calls the scheduled function without arguments.
function Game.Update() Game:Tick() end

function Game:Tick()
    local world = Engine.Core.World.Current
    local input = world.Input
    if input:GetKeyDown(Key.P) or input:GetKeyDown(Key.Escape) then self:TogglePause() end
    if self.state ~= "playing" then return end
    local dt = world.Time.DeltaTime
    self:MoveBasket(input, dt)

    local level = self.level
    self.untilNext = self.untilNext - dt
    if self.spawned < level.count and self.untilNext <= 0 then
        local l = takeLantern(self)
        l.x = (nextRandom(self) - 0.5) * (FIELD_W - 120)
        l.y = FIELD_H / 2 + LANTERN_H
        l.live = true
        l.so:SetActive(true)
        place(l.so, l.x, l.y)
        self.spawned = self.spawned + 1
        self.untilNext = level.interval
    end

    for _, l in ipairs(self.pool) do
        if l.live then
            l.y = l.y - level.speed * dt
            if l.y <= BASKET_Y + (BASKET_H + LANTERN_H) / 2 and l.y >= BASKET_Y
                and math.abs(l.x - self.basketX) <= (BASKET_W + LANTERN_W) / 2 then
                l.live = false
                self.caught = self.caught + 1
                self.score = self.score + 10 * level.id
                PlayAudio(2)
                self:ShowScore()
            elseif l.y < -FIELD_H / 2 - LANTERN_H then
                l.live = false
                self.missed = self.missed + 1
            end
            if l.live then place(l.so, l.x, l.y) else l.so:SetActive(false) end
        end
    end

    if self.caught + self.missed == level.count then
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
