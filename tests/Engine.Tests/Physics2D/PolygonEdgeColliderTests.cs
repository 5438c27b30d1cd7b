/*
 * Drives polygon and edge colliders through a headless host and checks point overlap, raycasts,
 * rolling contact and outlines that enclose no area. Scene objects are created without being
 * handed to the host, yet its steps and the physics queries find them, so the host field must
 * exist before a test builds its scene. The overlap and ray tests set the geometry, step the host
 * and only then query. xUnit builds a new instance of the class for each case, so disposing the
 * host ends that case's scene.
 */
using System.Numerics;
using Lantern.Engine.Hosting;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tests.Physics2D;

public sealed class PolygonEdgeColliderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // An L: the notch at the top right (x 1..2, y 1..2) is outside.
    private static readonly Vector2[] Ell = { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };

    private static PolygonCollider2D Polygon(Vector2[] points, Vector2 at = default)
    {
        var so = new SceneObject("poly");
        so.Transform.Position = new Vector3(at, 0);
        var c = so.AddComponent<PolygonCollider2D>();
        c.Points = points;
        return c;
    }

    public static TheoryData<float, float, bool> EllPoints => new()
    {
        { 0.5f, 0.5f, true },
        { 1.5f, 0.5f, true },
        { 0.5f, 1.5f, true },
        { 1.5f, 1.5f, false },
        { 2.5f, 0.5f, false },
        { -0.1f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(EllPoints))]
    public void AConcaveOutlineIsSolidExactlyInsideIt(float x, float y, bool inside)
    {
        var ell = Polygon(Ell);
        _host.Step();
        Assert.Equal(inside, ell.OverlapPoint(new Vector2(x, y)));
        Assert.Equal(inside, Lantern.Engine.Physics2D.Physics2D.OverlapPointAll(new Vector2(x, y)).Contains(ell));
    }

    [Fact]
    public void ClockwiseOutlinesScaleAndOffsetWork()
    {
        // Take(3) and the added corner give a 2 by 1 rectangle counter-clockwise; Reverse makes it
        // clockwise, so winding must not decide what is inside.
        var square = Polygon(Ell.Take(3).Append(new Vector2(0, 1)).Reverse().ToArray(), new Vector2(10, 0));
        square.Transform.LocalScale = new Vector3(2, 2, 1);
        square.Offset = new Vector2(1, 0);
        _host.Step();
        // Corners (0,0)-(2,1) scaled by 2 and moved by the scaled offset (2, 0) from x = 10.
        Assert.True(square.OverlapPoint(new Vector2(15.5f, 1.5f)));
        // The shape covers x 12 to 16. Without the offset it would cover 10 to 14 and contain
        // 11.5, so this point proves the offset is applied.
        Assert.False(square.OverlapPoint(new Vector2(11.5f, 1f)));
    }

    [Fact]
    public void ARayHitsThePolygonAndTheEdgeAtTheirSurfaces()
    {
        Polygon(Ell, new Vector2(5, 0));
        var edge = new SceneObject("floor").AddComponent<EdgeCollider2D>();
        edge.Points = [new Vector2(-10, -3), new Vector2(0, -3), new Vector2(10, -1)];
        _host.Step();

        var hit = Lantern.Engine.Physics2D.Physics2D.Raycast(new Vector2(0, 1.5f), Vector2.UnitX, 20);
        Assert.Equal("poly", hit.Collider!.Name);
        Assert.Equal(5f, hit.Point.X, 3);

        // The mask drops layer 5 alone. The ray runs down x = 5, the polygon's left side, and
        // meets its top at y = 2.
        var down = Lantern.Engine.Physics2D.Physics2D.Raycast(new Vector2(5, 10), -Vector2.UnitY, 20, ~(1 << 5));
        Assert.Equal("poly", down.Collider!.Name);
        Assert.Equal(2f, down.Point.Y, 3);

        var slope = Lantern.Engine.Physics2D.Physics2D.Raycast(new Vector2(-5, 0), -Vector2.UnitY, 20);
        Assert.Same(edge, slope.Collider);
        Assert.Equal(-3f, slope.Point.Y, 3);
        // The origin works out to (5, 5). The edge lies at y = -2 there, halfway up its ramp, so
        // the polygon above it must win.
        var ramp = Lantern.Engine.Physics2D.Physics2D.Raycast(new Vector2(-5 + 10, 5) - new Vector2(0, 0), -Vector2.UnitY, 20);
        Assert.Equal("poly", ramp.Collider!.Name);
    }

    [Fact]
    public void ABallRollsDownTheEdgeAndRestsOnItsFlatPart()
    {
        var floor = new SceneObject("floor").AddComponent<EdgeCollider2D>();
        // The slope falls from (-4, 2) to (0, -1). The flat part is long enough that the ball
        // cannot run off its end within 180 frames.
        floor.Points = [new Vector2(-4, 2), new Vector2(0, -1), new Vector2(200, -1)];
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(-3, 4, 0);
        ball.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Dynamic;
        ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
        _host.RunFrames(180);
        // At rest the centre is one radius above the floor: -1 + 0.25 = -0.75.
        Assert.InRange(ball.Transform.Position.Y, -0.8f, -0.7f);
        Assert.True(ball.Transform.Position.X > 0, $"rolled down the slope to x = {ball.Transform.Position.X}");
    }

    /// <summary>
    /// No points, two points, and three points on one line.
    /// </summary>
    public static TheoryData<Vector2[]> Degenerate => new()
    {
        Array.Empty<Vector2>(),
        new[] { new Vector2(0, 0), new Vector2(1, 1) },
        new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2) },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void OutlinesWithoutAnAreaWarnAndDoNotCrash(Vector2[] points)
    {
        var c = Polygon(points);
        _host.Step();
        Assert.True(_host.Capture.Contains("needs three corners"));
        Assert.False(c.OverlapPoint(new Vector2(0.5f, 0.5f)));
        var e = new SceneObject("line").AddComponent<EdgeCollider2D>();
        e.Points = [new Vector2(1, 1), new Vector2(1, 1)];
        // No step comes between setting the points and this check, so the warning has to come from
        // the assignment itself.
        Assert.True(_host.Capture.Contains("needs two distinct points"));
    }
}
