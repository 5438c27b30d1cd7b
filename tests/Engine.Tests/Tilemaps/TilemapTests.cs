/*
 * Checks how tiles are stored, coloured, placed, drawn and loaded from a bundle. Every test builds
 * its layer with Map, which puts a Grid on a parent object and the Tilemap on a child, so the cell
 * size and position under test come from the parent. Storage and coordinate checks read the map
 * straight after the call, while the quad count is read after stepping the shared host field.
 * xUnit creates a new instance of the class per test case, so a host lives for one case and ends
 * in Dispose.
 */
using System.Numerics;
using System.Text;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tilemaps;

namespace Lantern.Engine.Tests.Tilemaps;

public sealed class TilemapTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The pixel count is also the pixels per unit, so the sprite is one unit wide at any size (16
    /// / 16 = 1) and fills a 1 by 1 cell.
    /// </summary>
    private static Sprite Square(int pixels = 16) => new(new Texture2D(pixels, pixels), pixelsPerUnit: pixels);

    private static Tilemap Map(Vector3 cellSize, Vector3 gap = default, Vector3 position = default)
    {
        var grid = new SceneObject("Grid");
        grid.Transform.Position = position;
        var g = grid.AddComponent<Grid>();
        g.CellSize = cellSize;
        g.CellGap = gap;
        var layer = new SceneObject("Ground");
        // Keeping the local position puts the layer on the grid's origin. With the world position
        // kept, it would stay at the world origin when the grid is placed elsewhere, and the
        // corner test's offsets would not hold.
        layer.SetParent(grid, keepWorldPosition: false);
        return layer.AddComponent<Tilemap>();
    }

    [Fact]
    public void TilesGoInAndOutOfCells()
    {
        var map = Map(new Vector3(1, 1, 0));
        var grass = new Tile("grass") { Sprite = Square() };
        var water = new Tile("water");
        map.SetTile(new Vector3Int(0, 0), grass);
        map.SetTile(new Vector3Int(-3, 2), water);
        map.SetTile(new Vector3Int(-3, 2), grass);
        Assert.Same(grass, map.GetTile(new Vector3Int(-3, 2)));
        Assert.Same(grass, map.GetTile(new Vector3Int(0, 0)));
        Assert.False(map.HasTile(new Vector3Int(1, 0)));
        // Both cells hold the same grass tile by now, so the count of 2 is of occupied cells, not
        // of distinct tiles.
        Assert.Equal(2, map.GetUsedTilesCount());
        // The bounds are a lowest and a highest cell, both inclusive: the occupied cells (0, 0)
        // and (-3, 2) give x from -3 to 0 and y from 0 to 2.
        Assert.Equal((new Vector3Int(-3, 0), new Vector3Int(0, 2)), map.CellBounds);

        map.SetTile(new Vector3Int(0, 0), null);
        Assert.False(map.HasTile(new Vector3Int(0, 0)));
        map.ClearAllTiles();
        Assert.Equal(0, map.GetUsedTilesCount());
        Assert.Null(map.GetTile(new Vector3Int(-3, 2)));
    }

    [Fact]
    public void CellColoursMultiplyTheTileAndOnlyOccupiedCellsTakeThem()
    {
        var map = Map(new Vector3(1, 1, 0));
        var tile = new Tile { Color = new Color(1, 0.5f, 1, 1) };
        map.SetTile(new Vector3Int(1, 1), tile);
        map.SetColor(new Vector3Int(1, 1), new Color(0.5f, 1, 1, 0.5f));
        // Nothing is in this cell, so the colour is dropped: it reads back as white below, and no
        // tile appears.
        map.SetColor(new Vector3Int(5, 5), Color.Black);
        var data = map.GetTileData(new Vector3Int(1, 1));
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.5f), data.Color);
        Assert.Equal(Color.White, map.GetColor(new Vector3Int(5, 5)));
        Assert.False(map.HasTile(new Vector3Int(5, 5)));
        // Setting a tile again resets the cell's colour.
        map.SetTile(new Vector3Int(1, 1), tile);
        Assert.Equal(Color.White, map.GetColor(new Vector3Int(1, 1)));
    }

    /// <summary>
    /// The cell is the point divided by cell size plus gap, rounded down. Rounding towards zero
    /// would fail on -0.01 (cell -1) and on -0.6 / 0.5 = -1.2 (cell -2). A point in a gap counts to
    /// the cell before it: 3.5 / (1 + 1) = 1.75 gives cell 1, though that cell's own area ends at
    /// 3.
    /// </summary>
    public static TheoryData<float, float, float, float, float, int, int> Conversions => new()
    {
        // cell w, h, gap, world x, y → cell x, y
        { 1, 1, 0, 0.5f, 0.5f, 0, 0 },
        { 1, 1, 0, -0.01f, 2.99f, -1, 2 },
        { 2, 0.5f, 0, 5f, -0.6f, 2, -2 },
        { 1, 1, 1, 3.5f, 1.9f, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void WorldPointsFallInTheCellsOfTheGrid(float w, float h, float gap, float x, float y, int cx, int cy)
    {
        var map = Map(new Vector3(w, h, 0), new Vector3(gap, gap, 0));
        Assert.Equal(new Vector3Int(cx, cy), map.WorldToCell(new Vector3(x, y, 0)));
    }

    [Fact]
    public void CellCornersAndCentresFollowTheGridTransform()
    {
        var map = Map(new Vector3(2, 1, 0), position: new Vector3(10, 20, 0));
        // The corner is the grid's position plus cell times size: 10 + 2 * 2 = 14 and 20 + 3 * 1 =
        // 23. The centre below adds half a cell, (1, 0.5).
        Assert.Equal(new Vector3(14, 23, 0), map.CellToWorld(new Vector3Int(2, 3)));
        Assert.Equal(new Vector3(15, 23.5f, 0), map.GetCellCenterWorld(new Vector3Int(2, 3)));
        Assert.Equal(new Vector3Int(2, 3), map.WorldToCell(map.GetCellCenterWorld(new Vector3Int(2, 3))));
        // The "centre" is really the anchor point within the cell, so a zero anchor moves it onto
        // the corner.
        map.TileAnchor = Vector3.Zero;
        Assert.Equal(map.CellToWorld(new Vector3Int(-1, -1)), map.GetCellCenterWorld(new Vector3Int(-1, -1)));
    }

    [Fact]
    public void TheRendererBuildsOneQuadPerVisibleTileAndRebuildsOnChange()
    {
        var map = Map(new Vector3(1, 1, 0));
        var renderer = map.SceneObject.AddComponent<TilemapRenderer>();
        var grass = new Tile { Sprite = Square() };
        for (int x = 0; x < 4; x++) map.SetTile(new Vector3Int(x, 0), grass);
        // A tile without a sprite occupies its cell but gives nothing to draw, hence four quads
        // for five tiles.
        map.SetTile(new Vector3Int(9, 9), new Tile());
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        _host.Step();
        Assert.Equal(4, renderer.QuadCount);
        // Zero alpha takes the quad out of the mesh while the tile stays in its cell.
        map.SetColor(new Vector3Int(0, 0), new Color(1, 1, 1, 0));
        _host.Step();
        Assert.Equal(3, renderer.QuadCount);
    }

    [Fact]
    public void TilesLoadFromBundlesWithTheirSprites()
    {
        using var dir = new Support.TempDir();
        var path = dir.File("map.bundle");
        // The tile names its sprite by asset path and is added before that texture, so loading
        // must not depend on the order of entries. The bad tile has a one-number colour, which has
        // to make its load return null and log the accepted forms.
        File.WriteAllBytes(path, new BundleWriter { Name = "map" }
            .Add("assets/game/map/grass.tile", BundleAssetKind.Tile, Encoding.UTF8.GetBytes("""{ "sprite": "assets/game/map/grass.png", "color": [1, 0.5, 0.5] }"""))
            .Add("assets/game/map/grass.png", BundleAssetKind.Texture, PngCodec.Encode(new Bitmap(8, 8), withAlpha: true))
            .Add("assets/game/map/bad.tile", BundleAssetKind.Tile, "{ \"color\": [1] }"u8.ToArray())
            .ToArray());
        Assert.Equal(BundleAssetKind.Tile, BundleWriter.KindForPath("a/b.tile"));
        var bundle = Bundle.LoadFromFile(path)!;
        // Both the tile and the texture are called "grass"; the requested type picks between them.
        var tile = bundle.LoadAsset<TileBase>("grass") as Tile;
        Assert.NotNull(tile);
        Assert.Equal(new Color(1, 0.5f, 0.5f), tile!.Color);
        Assert.Equal(8, tile.Sprite!.Texture.Width);
        Assert.Null(bundle.LoadAsset<TileBase>("bad"));
        Assert.True(_host.Capture.Contains("color is [r, g, b] or [r, g, b, a]"));

        var map = Map(new Vector3(1, 1, 0));
        map.SetTile(Vector3Int.Zero, tile);
        // Unloading with true also takes away the assets already loaded, so the cell reads as
        // empty without a call to SetTile.
        bundle.Unload(true);
        Assert.False(map.HasTile(Vector3Int.Zero));
    }
}
