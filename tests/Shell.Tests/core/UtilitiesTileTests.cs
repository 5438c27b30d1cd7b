/*
 * Exercises cell and world conversion, cell colours, screen picking and asynchronous tile changes.
 * The constructor packs one tile and its picture into a bundle, while MapObject builds a shifted
 * grid with a tile map under it. The conversion tests need just the map; the loading test also
 * starts the resource manager and runs host frames until the tile arrives.
 */
using System.Numerics;
using System.Text;
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tilemaps;
using Lantern.Shell.Tests.resources;

namespace Lantern.Shell.Tests.core;

/// <summary>The tile-map helpers and the resource manager's tile load, over a real bundle.</summary>
public sealed class UtilitiesTileTests : IDisposable
{
    private readonly ResourceBed _bed = new();

    public UtilitiesTileTests()
    {
        // The tile names its sprite by full asset path, so loading the tile also needs the picture
        // packed beside it. The tests ask for it as Map/stone.tile.
        _bed.AddBundle("game/map.pack", "7777", w => w
            .Add("assets/game/map/stone.tile", BundleAssetKind.Tile, Encoding.UTF8.GetBytes("""{ "sprite": "assets/game/map/stone.png", "color": [0.5, 0.5, 0.5, 1] }"""))
            .Add("assets/game/map/stone.png", BundleAssetKind.Texture, new Bitmap(4, 4).EncodePng()));
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// With cells of 2 units and the grid at x = 100, cell (1, 2) covers x 102 to 104 and y 4 to 6.
    /// The offset exposes a conversion that ignores the parent's position.
    /// </summary>
    private static SceneObject MapObject()
    {
        var grid = new SceneObject("Grid");
        grid.AddComponent<Grid>().CellSize = new Vector3(2, 2, 0);
        grid.Transform.Position = new Vector3(100, 0, 0);
        var layer = new SceneObject("Ground");
        layer.SetParent(grid, keepWorldPosition: false);
        layer.AddComponent<Tilemap>();
        return layer;
    }

    [Fact]
    public void CellsConvertToWorldAndBackAndTakeColours()
    {
        var map = MapObject();
        var tilemap = map.GetComponent<Tilemap>()!;
        tilemap.SetTile(new Vector3Int(1, 2), new Tile());
        // The result is the cell's centre: 100 + 1.5 * 2 = 103 and 2.5 * 2 = 5.
        Assert.Equal(new Vector3(103, 5, 0), Utilities.GetTilemapPointPos(map, new Vector3Int(1, 2)));
        // The way back rounds down: (103.9 - 100) / 2 = 1.95 gives 1, and 4.1 / 2 = 2.05 gives 2.
        Assert.Equal(new Vector3Int(1, 2), Utilities.GetPosTilemapPoint(map, new Vector3(103.9f, 4.1f, 0), null));
        Utilities.SetTilemapPointColor(map, new Vector3Int(1, 2), new Color(1, 0, 0));
        Assert.Equal(new Color(1, 0, 0), tilemap.GetColor(new Vector3Int(1, 2)));

        var plain = new SceneObject("no map");
        // An object without a Tilemap, or a null one, gives zero instead of throwing.
        Assert.Equal(Vector3.Zero, Utilities.GetTilemapPointPos(plain, new Vector3Int(1, 2)));
        Assert.Equal(Vector3Int.Zero, Utilities.GetPosTilemapPoint(plain, new Vector3(50, 50, 0)));
        Assert.Equal(Vector3Int.Zero, Utilities.GetTilemapPoint(null, Vector3.Zero, null));
    }

    [Fact]
    public void TheCellUnderAScreenPointGoesThroughTheCamera()
    {
        var map = MapObject();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(103, 5, -10);
        // The camera itself projects the cell's centre, so the test does not depend on the screen
        // size.
        var screen = camera.WorldToScreenPoint(new Vector3(103, 5, 0));
        Assert.Equal(new Vector3Int(1, 2), Utilities.GetTilemapPoint(map, screen, camera));
    }

    [Fact]
    public void ChangeTilemapPointLoadsTheTileAsynchronouslyAndPutsItIntoTheCell()
    {
        var rm = _bed.Start();
        var map = MapObject();
        var tilemap = map.GetComponent<Tilemap>()!;
        Utilities.ChangeTilemapPoint(map, new Vector3Int(3, 4), "Map/stone.tile");
        // The call returns before the tile is loaded, so the cell must still be empty here.
        Assert.False(tilemap.HasTile(new Vector3Int(3, 4)));
        Assert.True(_bed.Host.RunUntil(() => tilemap.HasTile(new Vector3Int(3, 4)), 30));
        var tile = (Tile)tilemap.GetTile(new Vector3Int(3, 4))!;
        Assert.Equal(0.5f, tile.Color.R);
        // A width of 4 shows that the sprite path inside the tile was followed to the packed 4 × 4
        // picture.
        Assert.Equal(4, tile.Sprite!.Texture.Width);

        // The marker value tells a callback that delivered null from one that has not run yet. A
        // picture asked for as a tile must deliver null.
        object? got = "unset";
        rm.LoadTileBaseAsync("Map/stone.png", (_, o) => got = o);
        Assert.True(_bed.Host.RunUntil(() => got as string != "unset", 30));
        Assert.Null(got);

        Utilities.ChangeTilemapPoint(map, new Vector3Int(0, 0), "Map/nothing.tile");
        // These frames give the failing load time to finish before the cell and the log are
        // checked.
        _bed.Host.RunFrames(20);
        Assert.False(tilemap.HasTile(new Vector3Int(0, 0)));
        Assert.True(_bed.Host.Capture.Contains("[ChangeTilemapPoint] no tile at Map/nothing.tile", LogLevel.Warning));
    }
}
