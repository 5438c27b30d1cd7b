-- The game's night sky: a tile map (sky, stars, hills and a row of roofs) drawn once by its own camera into a
-- picture that sits behind the falling lanterns. Drawing it once keeps it off every frame's bill.
local Engine = Host.Lantern.Engine
local Vector3 = Host.System.Numerics.Vector3
local Vector3Int = Engine.Tilemaps.Vector3Int
local Log = Engine.Core.Log

local Backdrop = {}

local LAYER = 29
local CELL = 32
local COLS, ROWS = 42, 24

-- The tile at column c (0 at the left) of row r (0 at the bottom): roofs, hills of two heights, a starry sky.
local function tileAt(c, r)
    if r == 1 or r == 2 then return "r" end
    local hill = 5 + math.floor(2.5 * math.sin(c / 4.0) + 1.5 * math.sin(c / 1.7 + 1))
    if r < 1 or r <= hill then return "h" end
    if (c * 7 + r * 13) % 23 == 0 then return "*" end
    return "s"
end

local TILES = { s = "tile_sky", ["*"] = "tile_star", h = "tile_hill", r = "tile_roof" }

-- Builds the map far from everything else, renders it into a texture and shows it under `screen`.
function Backdrop.Build(screen, art, w, h)
    local Kit = require("ui.kit")
    local tiles = {}
    for key, name in pairs(TILES) do
        if art[name] == nil then
            Log.Warning("[lanterns] backdrop tile missing: " .. name)
            return nil
        end
        local tile = Engine.Tilemaps.Tile(name)
        tile.Sprite = Engine.Rendering.Sprite(art[name], nil, nil, Host.System.Numerics.Vector4.Zero, CELL)
        tiles[key] = tile
    end
    local origin = Vector3(10000, 0, 0)
    local grid = Engine.Scenes.SceneObject("LanternBackdrop")
    grid.Transform.Position = origin
    grid:AddComponent(typeof(Engine.Tilemaps.Grid)).CellSize = Vector3(1, 1, 0)
    local layer = Engine.Scenes.SceneObject("Tiles")
    layer:SetParent(grid, false)
    layer.Layer = LAYER
    local map = layer:AddComponent(typeof(Engine.Tilemaps.Tilemap))
    layer:AddComponent(typeof(Engine.Tilemaps.TilemapRenderer))
    for c = 0, COLS - 1 do
        for r = 0, ROWS - 1 do map:SetTile(Vector3Int(c, r, 0), tiles[tileAt(c, r)]) end
    end

    -- A camera that sees only the map's layer, kept disabled and asked to draw once.
    local camera = Engine.Scenes.SceneObject("BackdropCamera"):AddComponent(typeof(Engine.Rendering.Camera))
    camera.Transform.Position = Vector3(origin.X + COLS / 2, origin.Y + h / CELL / 2, -10)
    camera.OrthographicSize = h / CELL / 2
    camera.CullingMask = 1 << LAYER
    camera.BackgroundColor = Engine.Rendering.Color(0.05, 0.06, 0.12, 1)
    local target = Engine.Rendering.RenderTexture(w, h)
    camera.TargetTexture = target
    camera.Enabled = false
    camera:Render()

    local image = Kit.Child(screen, "Backdrop", 0, 0, w, h):AddComponent(typeof(Engine.UI.RawImage))
    image.Texture = target.Texture
    image.RaycastTarget = false
    Backdrop.map, Backdrop.camera = map, camera
    return image
end

return Backdrop
