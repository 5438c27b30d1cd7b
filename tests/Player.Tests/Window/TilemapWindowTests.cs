/*
 * Builds a small scene in the shared window, a camera and a grid holding one tile map, and checks
 * the captured screen by pixel. The body passed to the fixture's Run executes on the GL thread and
 * fills the locals with the bitmap and the screen points of four cell centres. Run blocks until
 * that body ends, so the assertions can read those locals on the test's own thread.
 */
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tilemaps;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Tests.Window;

/// <summary>A tile map drawn by the GL backend: each tile on the pixels of its cell, tinted by its cell.</summary>
[Collection(WindowCollection.Name)]
public sealed class TilemapWindowTests
{
    private static readonly Color32 Black = new(0, 0, 0), Red = new(255, 0, 0), Green = new(0, 255, 0), Grey = new(128, 128, 128);
    private readonly WindowFixture _window;

    public TilemapWindowTests(WindowFixture window) => _window = window;

    private static Tile Solid(Color32 colour)
    {
        // Eight pixels at 8 pixels per unit make a sprite one unit wide, which matches the
        // 60-pixel cell, so a tile fills its cell to the edges.
        var texture = new Texture2D(8, 8) { Filter = TextureFilter.Point };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) texture.SetPixel(x, y, colour);
        texture.MarkPixelsChanged();
        return new Tile { Sprite = new Sprite(texture, pixelsPerUnit: 8) };
    }

    [WindowFact]
    public void TilesCoverTheirCellsAndTakeTheCellColour()
    {
        Bitmap? shot = null;
        Vector3 red = default, green = default, tinted = default, empty = default;
        _window.Run(r =>
        {
            var host = _window.Host;
            World.Current = host.World;
            var root = new SceneObject("tiles");
            try
            {
                var cam = new SceneObject("camera");
                cam.SetParent(root);
                cam.Transform.Position = new Vector3(0, 0, -10);
                var camera = cam.AddComponent<Camera>();
                // Size 2 shows 4 units over the 240-pixel height, so one unit is 60 pixels. The
                // centre of cell (-1, 0) is at world x -0.5, which is screen x 160 - 30 = 130.
                camera.OrthographicSize = 2;
                camera.BackgroundColor = Color.Black;
                var grid = new SceneObject("grid");
                grid.SetParent(root);
                grid.AddComponent<Grid>();
                var layer = new SceneObject("ground");
                layer.SetParent(grid, keepWorldPosition: false);
                var map = layer.AddComponent<Tilemap>();
                layer.AddComponent<TilemapRenderer>();
                map.SetTile(new Vector3Int(-1, 0), Solid(Red));
                map.SetTile(new Vector3Int(0, -1), Solid(Green));
                map.SetTile(new Vector3Int(1, 0), Solid(Color32.White));
                map.SetColor(new Vector3Int(1, 0), new Color(0.5f, 0.5f, 0.5f));
                red = camera.WorldToScreenPoint(map.GetCellCenterWorld(new Vector3Int(-1, 0)));
                green = camera.WorldToScreenPoint(map.GetCellCenterWorld(new Vector3Int(0, -1)));
                tinted = camera.WorldToScreenPoint(map.GetCellCenterWorld(new Vector3Int(1, 0)));
                empty = camera.WorldToScreenPoint(map.GetCellCenterWorld(new Vector3Int(0, 0)));
                // The capture has to be requested before the step that draws the frame, and the
                // screen is read after it.
                r.CaptureNextFrame();
                host.Step();
                shot = r.CaptureScreen();
            }
            finally
            {
                // Runs even when the body throws, because the next test in the collection draws in
                // the same world.
                root.DestroyImmediate();
                host.Step();
            }
        });
        Assert.Equal(Red, shot!.GetPixel((int)red.X, (int)red.Y));
        Assert.Equal(Green, shot.GetPixel((int)green.X, (int)green.Y));
        var g = shot.GetPixel((int)tinted.X, (int)tinted.Y);
        // Half of 255 is 127.5, so the tint may round either way; 126 to 130 is accepted.
        Assert.InRange(g.R, Grey.R - 2, Grey.R + 2);
        Assert.Equal(Black, shot.GetPixel((int)empty.X, (int)empty.Y));
        // A cell is 60 pixels at this size; 25 pixels from the centre is still the same tile.
        Assert.Equal(Red, shot.GetPixel((int)red.X - 25, (int)red.Y + 25));
    }
}
