/*
 * Checks 3D overlap events, triggers, contact data, raycasts and scaled sphere geometry against
 * distances worked out by hand. Shape and Make build named objects with one collider, and a
 * Recorder on the same object turns the engine's callbacks into an ordered list of strings that
 * the tests compare. Event tests need a Rigidbody on one side and some frames run by the host; ray
 * tests step once after building the scene. Collider sizes that a test leaves unset are the engine
 * defaults, and the expected distances depend on them.
 */
using System.Numerics;
using Lantern.Engine.Hosting;
using Lantern.Engine.Physics3D;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tests.Physics3D;

public sealed class Physics3DTests : IDisposable
{
    /// <summary>
    /// A fixed frame of 0.02 s makes frame counts convert to time: 50 frames are one second.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.02 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writes each callback as kind:name, where the name is the other object's. The list keeps call
    /// order, so tests can compare whole sequences. Last is set on enter alone, so a later stay
    /// does not replace the first contact.
    /// </summary>
    private sealed class Recorder : Component, ICollisionHandler, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public Collision? Last;
        public void OnCollisionEnter(Collision c) { Events.Add("enter:" + c.SceneObject.Name); Last = c; }
        public void OnCollisionStay(Collision c) => Events.Add("stay:" + c.SceneObject.Name);
        public void OnCollisionExit(Collision c) => Events.Add("exit:" + c.SceneObject.Name);
        public void OnTriggerEnter(Collider o) => Events.Add("tenter:" + o.SceneObject.Name);
        public void OnTriggerStay(Collider o) => Events.Add("tstay:" + o.SceneObject.Name);
        public void OnTriggerExit(Collider o) => Events.Add("texit:" + o.SceneObject.Name);
    }

    /// <summary>
    /// The callback runs after the component is attached, so its settings reach a live collider.
    /// Without a callback the defaults stay.
    /// </summary>
    private static T Shape<T>(string name, Vector3 at, Action<T>? set = null) where T : Collider, new()
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        var c = so.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    /// <summary>
    /// Rows come in pairs 0.01 either side of the touching distance. Sphere, box and the side of a
    /// capsule reach 0.5 from the centre, while a capsule lying along x reaches 1. So capsule-x
    /// against sphere touches at 1 + 0.5 = 1.5, and two such capsules at 2.
    /// </summary>
    public static TheoryData<string, string, float, bool> Pairs => new()
    {
        // shape a, shape b, distance between centres along x, overlap
        { "sphere", "sphere", 0.99f, true },
        { "sphere", "sphere", 1.01f, false },
        { "sphere", "box", 0.99f, true },
        { "sphere", "box", 1.01f, false },
        { "box", "box", 0.99f, true },
        { "box", "box", 1.01f, false },
        { "capsule-x", "sphere", 1.49f, true },
        { "capsule-x", "sphere", 1.51f, false },
        { "capsule-y", "box", 0.99f, true },
        { "capsule-y", "box", 1.01f, false },
        { "capsule-x", "capsule-x", 1.99f, true },
        { "capsule-x", "capsule-x", 2.01f, false },
    };

    /// <summary>
    /// Direction 0 lays the capsule along x and 1 stands it along y. Height counts the round ends,
    /// so 2 means 1 each way from the centre. An unknown kind falls through to the upright capsule.
    /// </summary>
    private static Collider Make(string kind, string name, Vector3 at) => kind switch
    {
        "sphere" => Shape<SphereCollider>(name, at),
        "box" => Shape<BoxCollider>(name, at),
        "capsule-x" => Shape<CapsuleCollider>(name, at, c => { c.Direction = 0; c.Height = 2; }),
        _ => Shape<CapsuleCollider>(name, at, c => { c.Direction = 1; c.Height = 2; }),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ShapesOverlapExactlyWhenTheyTouch(string a, string b, float distance, bool overlap)
    {
        var ca = Make(a, "a", Vector3.Zero);
        // One body is enough for the pair: both recorders are expected to hear of the contact.
        ca.SceneObject.AddComponent<Rigidbody>();
        var cb = Make(b, "b", new Vector3(distance, 0, 0));
        var log = ca.SceneObject.AddComponent<Recorder>();
        var other = cb.SceneObject.AddComponent<Recorder>();
        _host.RunFrames(2);
        // Two frames give exactly one enter and then one stay; a separated pair must leave the log
        // empty.
        Assert.Equal(overlap ? new[] { "enter:b", "stay:b" } : [], log.Events);
        Assert.Equal(overlap ? new[] { "enter:a", "stay:a" } : [], other.Events);
    }

    [Fact]
    public void AMovingBodyEntersStaysAndLeavesATrigger()
    {
        var zone = Shape<BoxCollider>("zone", Vector3.Zero, c => { c.IsTrigger = true; c.Size = new Vector3(2, 2, 2); });
        var ball = Shape<SphereCollider>("ball", new Vector3(-3, 0, 0), c => c.Radius = 0.25f);
        ball.SceneObject.AddComponent<Rigidbody>().Velocity = new Vector3(5, 0, 0);
        var zoneLog = zone.SceneObject.AddComponent<Recorder>();
        var ballLog = ball.SceneObject.AddComponent<Recorder>();
        // At 5 units per second, 80 frames of 0.02 s carry the ball about 8 units, from x = -3 to
        // 5. It touches the zone from x = -1.25 to 1.25, so it has time to enter, stay and leave.
        _host.RunFrames(80);
        Assert.Equal("tenter:ball", zoneLog.Events.First());
        Assert.Equal("texit:ball", zoneLog.Events.Last());
        Assert.Contains("tstay:ball", zoneLog.Events);
        // The number of stay events depends on the frame count, so they are filtered out before
        // the order is compared.
        Assert.Equal(new[] { "tenter:zone", "texit:zone" }, ballLog.Events.Where(e => !e.StartsWith("tstay")));
    }

    [Fact]
    public void ContactsNeedARigidbodyAndCarryTheNormalAndRelativeVelocity()
    {
        var wall = Shape<BoxCollider>("wall", new Vector3(1, 0, 0));
        // The post covers x 1 to 2 and the wall 0.5 to 1.5, so they overlap, but neither has a
        // Rigidbody and no event may come.
        var post = Shape<BoxCollider>("post", new Vector3(1.5f, 0, 0));
        var wallLog = wall.SceneObject.AddComponent<Recorder>();
        _host.RunFrames(3);
        Assert.Empty(wallLog.Events);

        var ball = Shape<SphereCollider>("ball", new Vector3(-1, 0, 0));
        ball.SceneObject.AddComponent<Rigidbody>().Velocity = new Vector3(2, 0, 0);
        var ballLog = ball.SceneObject.AddComponent<Recorder>();
        // The ball's surface starts at -0.5 and the wall's face is at 0.5. Closing 1 unit at speed
        // 2 takes 0.5 s, about 25 frames, well under the limit of 100.
        Assert.True(_host.RunUntil(() => ballLog.Last != null, 100));
        Assert.Equal("wall", ballLog.Last!.SceneObject.Name);
        Assert.True(ballLog.Last.Contacts[0].Normal.X < -0.9f, $"normal {ballLog.Last.Contacts[0].Normal} points from the wall to the ball");
        // Relative velocity is the other object's minus the receiver's: 0 - 2 = -2 for the ball.
        Assert.Equal(new Vector3(-2, 0, 0), ballLog.Last.RelativeVelocity);
        Assert.Contains("enter:ball", wallLog.Events);
        Assert.DoesNotContain(wallLog.Events, e => e.EndsWith(":post"));

        // Disabling a collider in contact ends the contact without an exit event; code that counts
        // enters and exits cannot rely on a match here.
        ball.Enabled = false;
        _host.RunFrames(2);
        Assert.DoesNotContain(wallLog.Events, e => e.StartsWith("exit"));
    }

    [Fact]
    public void RaysHitTheNearestSurfaceWithItsNormalAndRespectLayersAndTriggers()
    {
        var box = Shape<BoxCollider>("box", new Vector3(0, 0, 5), c => c.Size = new Vector3(2, 2, 2));
        var sphere = Shape<SphereCollider>("sphere", new Vector3(0, 0, 10), c => c.Radius = 1);
        var capsule = Shape<CapsuleCollider>("capsule", new Vector3(3, 0, 0), c => { c.Direction = 1; c.Height = 4; c.Radius = 0.5f; });
        var ghost = Shape<SphereCollider>("ghost", new Vector3(0, 0, 2), c => c.IsTrigger = true);
        _host.Step();

        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("ghost", hit.Collider!.Name);
        // Triggers are hit until this is turned off. The later rays along z need it off, or the
        // ghost at z = 2 would stay the nearest hit.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        Assert.Equal("box", hit.Collider!.Name);
        // The box is 2 deep and centred at 5, so its near face is at 4.
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // Hits are expected nearest first, without sorting by the caller.
        Assert.Equal(new[] { "box", "sphere" }, Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)).Select(h => h.Collider!.Name));

        box.SceneObject.Layer = 3;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, ~(1 << 3)));
        Assert.Equal("sphere", hit.Collider!.Name);
        Assert.Equal(9f, hit.Distance, 3);
        // The sphere's surface is 9 away, beyond the limit of 8.5, and the box in front of it is
        // masked out.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 8.5f, ~(1 << 3)));

        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out hit, 10));
        Assert.Same(capsule, hit.Collider);
        // The capsule's axis stands at x = 3 with radius 0.5, and y = 1 lies on its straight part,
        // so the side is met at 2.5.
        Assert.Equal(2.5f, hit.Distance, 3);
        // Over the straight part, on the round end: 0.4 above the segment, 0.3 short of the radius.
        Assert.True(Physics.Raycast(new Vector3(0, 1.9f, 0), Vector3.UnitX, out hit, 10));
        Assert.Equal(2.7f, hit.Distance, 3);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.99f);
        // A rotated box: 45° about y, its corner toward the ray.
        box.SceneObject.Layer = 0;
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // Half a side is 1, so the corner reaches the square root of 2 from the centre and the ray
        // stops at about 3.586.
        Assert.Equal(5 - MathF.Sqrt(2), hit.Distance, 3);
    }

    [Fact]
    public void ClosestPointAndBoundsFollowScale()
    {
        var s = Shape<SphereCollider>("s", new Vector3(1, 0, 0));
        s.Transform.LocalScale = new Vector3(1, 4, 1);
        // A sphere stays round under uneven scale and takes the largest factor: 0.5 * 4 = 2 on
        // each axis. The host is not stepped, so the new scale has to count at once.
        Assert.Equal(new Vector3(1, 2, 0), s.ClosestPoint(new Vector3(1, 10, 0)));
        // A point inside the sphere is its own closest point, not one pushed out to the surface.
        Assert.Equal(new Vector3(1, 0.5f, 0), s.ClosestPoint(new Vector3(1, 0.5f, 0)));
        Assert.Equal((new Vector3(-1, -2, -2), new Vector3(3, 2, 2)), s.Bounds);
    }
}
