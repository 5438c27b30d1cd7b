/*
 * Tests two widgets without a display: a radar chart's generated mesh, and a video player that
 * shows a list of textures as frames. The chart is checked by reading Vertices, which rebuilds the
 * mesh when values have changed, so no frames are run. The player advances with host frames; its
 * test uses 0.1 s frames at 10 images per second, so one step is one image. Video files take
 * another path, where Play reports an error through an event and the log.
 */
using System.Numerics;
using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tests.UI;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.Video;
using Lantern.Engine.Widgets;

namespace Lantern.Engine.Tests.Widgets;

public sealed class RadarAndVideoTests
{
    [Fact]
    public void TheRadarPolygonReachesEachValueOnItsSpoke()
    {
        using var ui = new UiHost();
        var chart = ui.Add<RadarChart>("radar", new Vector2(0, 0), new Vector2(200, 200));
        chart.MaxValue = 10;
        // Divided by MaxValue these give 1, 0.5, 0 and 2, the last held to 1. The mesh is the
        // centre plus one vertex per value, with a triangle between each pair of neighbours: 5
        // vertices and 12 indices.
        chart.Values = [10, 5, 0, 20];
        var v = chart.Vertices;
        Assert.Equal(5, v.Count);
        Assert.Equal(12, chart.Indices.Count);
        // Pivot at the bottom-left: centre (100, 100), radius 100; spokes up, left, down, right.
        Assert.Equal(new Vector3(100, 100, 0), v[0].Position);
        Assert.Equal(100f, v[1].Position.X, 3);
        Assert.Equal(200f, v[1].Position.Y, 3);
        // The second spoke points left at half length: 100 - 0.5 * 100 = 50.
        Assert.Equal(50f, v[2].Position.X, 3);
        Assert.Equal(100f, v[3].Position.Y, 3);
        Assert.Equal(200f, v[4].Position.X, 3);

        int builds = chart.RebuildCount;
        chart.SetValue(1, 10);
        // Full length on the left spoke is 100 - 100 = 0. This read triggers the rebuild, so the
        // count is compared after it.
        Assert.Equal(0f, chart.Vertices[2].Position.X, 3);
        Assert.True(chart.RebuildCount > builds);
        // Two values cannot enclose an area, so the mesh is empty.
        chart.Values = [1, 2];
        Assert.Empty(chart.Vertices);
    }

    /// <summary>
    /// The names "f0", "f1" and so on let a test tell which frame is on screen.
    /// </summary>
    private static Texture2D[] Frames(int n) => Enumerable.Range(0, n).Select(i => new Texture2D(2, 2) { Name = "f" + i }).ToArray();

    [Fact]
    public void AnImageSequencePlaysIntoTheRawImageAndReportsItsLoopPoint()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.1 });
        var screen = new SceneObject("screen").AddComponent<RawImage>();
        var player = screen.SceneObject.AddComponent<VideoPlayer>();
        player.Frames = Frames(5);
        player.FrameRate = 10;
        player.TargetRawImage = screen;
        var seen = new List<string>();
        player.Started += _ => seen.Add("started");
        player.LoopPointReached += _ => seen.Add("loop");
        // Play shows the first frame at once, before any step.
        player.Play();
        Assert.Equal("f0", screen.Texture!.Name);
        host.RunFrames(3);
        Assert.Equal("f3", screen.Texture!.Name);
        Assert.Equal(3, player.Frame);
        // Five steps reach the end of five frames. Without looping the player stops on the last
        // image, and the loop event is raised even so.
        host.RunFrames(2);
        Assert.False(player.IsPlaying);
        Assert.Equal("f4", screen.Texture!.Name);
        Assert.Equal(new[] { "started", "loop" }, seen);

        player.IsLooping = true;
        // Stop rewinds, so the count starts again from f0: seven steps over five frames wrap round
        // to 7 - 5 = 2.
        player.Stop();
        player.Play();
        host.RunFrames(7);
        Assert.True(player.IsPlaying);
        Assert.Equal("f2", screen.Texture!.Name);
        player.Pause();
        host.RunFrames(3);
        Assert.Equal("f2", screen.Texture!.Name);
    }

    [Fact]
    public void AVideoFileIsReportedAsUnsupported()
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("tv").AddComponent<VideoPlayer>();
        player.Url = "file:///intro.mp4";
        string? error = null;
        // Subscribed before Play because the error is raised during that call; no frame is run
        // afterwards.
        player.ErrorReceived += (_, message) => error = message;
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Contains("unsupported", error);
        Assert.Contains("intro.mp4", error);
        Assert.True(host.Capture.Contains("VideoPlayer 'tv': unsupported"));
    }
}
