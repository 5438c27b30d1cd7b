/*
 * Runs the behaviour gallery scene twice over: headless, to check the hero, joystick, button and
 * list by their state, and in a real player window, to check a few pixels. The headless test is
 * one long session in which each part starts from the state the last one left, so its order
 * matters. Pointer positions are taken from object positions and turned over, because the scene's
 * Y grows upwards and the pointer's downwards.
 */
using System.Numerics;
using Lantern.Engine.Audio;
using Lantern.Engine.Hosting;
using Lantern.Engine.Tilemaps;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.Widgets;
using Lantern.Player.Scenes;
using Lantern.Player.Tests.Window;

namespace Lantern.Player.Tests;

public sealed class BehaviourGallerySceneTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test instance, so that parallel runs cannot collide.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-behaviour-gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The headless test never uses the folder, so it may not exist.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static HeadlessHost Gallery()
    {
        var host = GallerySceneHost.Open("behaviour-gallery");
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void TheHeroWalksWithItsCycleTheButtonClicksAndTheListRecyclesItsRows()
    {
        using var host = Gallery();
        var world = host.World;
        var map = world.FindObjectByName("Ground")!.GetComponent<Tilemap>()!;
        Assert.Equal(16 * 13, map.GetUsedTilesCount());
        Assert.Equal("stone", map.GetTile(new Vector3Int(7, 0))!.Name);

        // Untouched, the hero walks its circle: the walk cycle plays and raises footsteps.
        var hero = world.FindObjectByName("Hero")!.GetComponent<BehaviourGalleryHero>()!;
        var start = hero.Transform.Position;
        host.RunFrames(60);
        // Sixty frames make one second of game time.
        Assert.True(hero.Steps >= 3, $"{hero.Steps} steps in a second");
        Assert.NotEqual(start, hero.Transform.Position);

        // Pushing the stick right moves the hero right at its speed.
        var stick = world.FindObjectByName("Joystick")!.GetComponent<Joystick>()!;
        var centre = stick.Transform.Position;
        var screen = new Vector2(centre.X, world.Screen.Height - centre.Y);
        host.PressPointerAt(screen);
        host.Step();
        // A drag of 200 to the right pushes the stick to its limit, so it reads 1.
        host.MovePointer(screen + new Vector2(200, 0));
        host.Step();
        Assert.Equal(1f, stick.Horizontal, 2);
        float x = hero.Transform.Position.X;
        host.RunFrames(30);
        // Thirty frames are half a second; one unit covered means a speed of two units a second.
        // Comparing to one decimal leaves room for a frame more or less.
        Assert.Equal(x + 1f, hero.Transform.Position.X, 1);
        host.ReleasePointer();
        host.Step();
        host.RunFrames(30);
        Assert.Equal(Vector2.Zero, stick.Direction);

        // The button plays its click.
        var button = world.FindObjectByName("Click Button")!;
        var speaker = world.FindObjectByName("Main Camera")!.GetComponent<AudioSource>()!;
        var at = new Vector2(button.Transform.Position.X, world.Screen.Height - button.Transform.Position.Y);
        // Press and release each get a step, so the button sees them in separate frames.
        host.PressPointerAt(at);
        host.Step();
        host.ReleasePointer();
        host.Step();
        // Exactly one: the footsteps raised earlier must not have gone through this speaker as
        // one-shots.
        Assert.Equal(1, speaker.OneShotCount);
        Assert.Contains("Click (1)", button.GetComponentInChildren<UIText>()!.Text);

        // 10,000 rows, a screenful of objects, each labelled with its row.
        var list = world.FindObjectByName("List")!.GetComponent<DListRenderer>()!;
        Assert.Equal(BehaviourGalleryScene.RowCount, list.Count);
        // The pool follows the height of the viewport and not the row count, so a few objects
        // serve every row.
        Assert.InRange(list.PoolSize, 10, 16);
        list.ScrollToIndex(5000);
        host.Step();
        var shownRow = (BehaviourGalleryRow)list.GetShownItem(5000)!;
        Assert.Same(shownRow.SceneObject.GetComponentInChildren<UIText>(), shownRow.Label);
        // Row labels count from one and group thousands, so index 5000 reads 5,001.
        Assert.Equal("Row 5,001", shownRow.Data);
        Assert.Equal("Row 5,001", shownRow.SceneObject.GetComponentInChildren<UIText>()!.Text);
    }

    [WindowFact]
    public void ThePlayerShowsTheBehaviourGalleryOnScreen()
    {
        var (bitmap, _) = PlayerWindowRun.Scene(_root, "behaviour-gallery", 90);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        // Grass at the top left of the map, the stone path across it, the list's first band on the right.
        var grass = bitmap.GetPixel(60, 100);
        Assert.True(grass.G > 110 && grass.R < 90, $"grass pixel is {grass}");
        var path = bitmap.GetPixel(60, 355);
        Assert.True(path.R > 110 && path.G > 110, $"path pixel is {path}");
        var band = bitmap.GetPixel(1040, 100);
        Assert.True(band.B > band.R && band.B < 90, $"list band pixel is {band}");
    }
}
