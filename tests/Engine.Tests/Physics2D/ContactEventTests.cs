/*
 * Tests 2D contact events and spatial queries by building small scenes and stepping a
 * HeadlessHost. Box creates most of the objects, and a Recorder component added to them writes
 * each callback into a list as text. The tests then check the order and the content of those lists
 * after a number of frames. The last test records no events; it compares ray and overlap queries
 * with distances that can be worked out by hand.
 */
using System.Numerics;
using Lantern.Engine.Hosting;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tests.Physics2D;

public sealed class ContactEventTests : IDisposable
{
    /// <summary>
    /// Scene objects are created without naming a world, so this host must exist before a test body
    /// builds any.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each entry names the other object, not the one that owns the recorder. Trigger entries begin
    /// with "t", so a search for entries starting with "enter" or "exit" finds solid collisions
    /// only.
    /// </summary>
    private sealed class Recorder : Component, ICollisionHandler2D, ITriggerHandler2D
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Set on enter only, so later stay events do not replace the first contact.
        /// </summary>
        public Collision2D? LastCollision;

        public void OnCollisionEnter2D(Collision2D c) { Events.Add("enter:" + c.SceneObject.Name); LastCollision = c; }
        public void OnCollisionStay2D(Collision2D c) => Events.Add("stay:" + c.SceneObject.Name);
        public void OnCollisionExit2D(Collision2D c) => Events.Add("exit:" + c.SceneObject.Name);
        public void OnTriggerEnter2D(Collider2D o) => Events.Add("tenter:" + o.SceneObject.Name);
        public void OnTriggerStay2D(Collider2D o) => Events.Add("tstay:" + o.SceneObject.Name);
        public void OnTriggerExit2D(Collider2D o) => Events.Add("texit:" + o.SceneObject.Name);
    }

    /// <summary>
    /// Without a body type the object gets a collider and no Rigidbody2D, which is how the tests
    /// make fixed ground and zones.
    /// </summary>
    private static SceneObject Box(string name, Vector2 at, Vector2 size, RigidbodyType2D? body = null, bool trigger = false)
    {
        var so = new SceneObject(name);
        so.Transform.Position = new Vector3(at, 0);
        if (body is { } type) so.AddComponent<Rigidbody2D>().BodyType = type;
        var box = so.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return so;
    }

    [Fact]
    public void AFallingBodyLandsAndBothObjectsHearEnterThenStay()
    {
        var ground = Box("ground", new Vector2(0, 0), new Vector2(10, 1));
        var crate = Box("crate", new Vector2(0, 2), new Vector2(1, 1), RigidbodyType2D.Dynamic);
        var groundLog = ground.AddComponent<Recorder>();
        var crateLog = crate.AddComponent<Recorder>();

        // The crate's underside starts at y 1.5 and the ground's top is at 0.5, so it falls one
        // unit; 300 frames is only the limit for that.
        Assert.True(_host.RunUntil(() => crateLog.Events.Count > 0, 300));
        Assert.Equal("enter:ground", crateLog.Events[0]);
        Assert.Equal("enter:crate", groundLog.Events[0]);
        Assert.True(crateLog.LastCollision!.Contacts.Count > 0);
        Assert.True(crateLog.LastCollision.Contacts[0].Normal.Y > 0.9f, "normal points from the ground up to the crate");
        // Each side's collision carries the other side's body, so the ground's record refers to
        // the crate.
        Assert.Same(crate.GetComponent<Rigidbody2D>(), groundLog.LastCollision!.Rigidbody);

        // Keeps the crate resting for another 120 frames: a contact that flickered would add a
        // second enter or an exit.
        _host.RunFrames(120);
        Assert.Single(crateLog.Events, e => e.StartsWith("enter"));
        Assert.Contains("stay:ground", crateLog.Events);
        Assert.DoesNotContain(crateLog.Events, e => e.StartsWith("exit"));
        // Resting on the ground's top face (y = 0.5) with its half height above it.
        Assert.InRange(crate.Transform.Position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void AKinematicBodyCrossingATriggerGetsEnterStayExit()
    {
        var zone = Box("zone", new Vector2(0, 0), new Vector2(1, 1), trigger: true);
        var probe = new SceneObject("probe");
        probe.Transform.Position = new Vector3(-3, 0, 0);
        probe.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        probe.AddComponent<CircleCollider2D>().Radius = 0.25f;
        var zoneLog = zone.AddComponent<Recorder>();
        var probeLog = probe.AddComponent<Recorder>();

        // Sixty moves of 0.1 carry the probe from x -3 to 3. Half the zone (0.5) plus the radius
        // (0.25) means they touch between about -0.75 and 0.75, so the probe starts and ends well
        // outside.
        for (int i = 0; i < 60; i++)
        {
            probe.Transform.Position += new Vector3(0.1f, 0, 0);
            _host.Step();
        }

        Assert.Equal("tenter:zone", probeLog.Events.First());
        Assert.Equal("texit:zone", probeLog.Events.Last());
        Assert.Contains("tstay:zone", probeLog.Events);
        // The number of stay events depends on stepping, so they are filtered out and exactly one
        // enter and one exit must remain.
        Assert.Equal(new[] { "tenter:probe", "texit:probe" }, zoneLog.Events.Where(e => !e.StartsWith("tstay")));
        Assert.DoesNotContain(probeLog.Events, e => e.StartsWith("enter"));
    }

    [Fact]
    public void DisabledHandlersHearNothingAndADestroyedColliderLeavesQuietly()
    {
        var zone = Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var inside = Box("inside", Vector2.Zero, new Vector2(0.5f, 0.5f), RigidbodyType2D.Kinematic);
        var zoneLog = zone.AddComponent<Recorder>();
        var muted = inside.AddComponent<Recorder>();
        // Disabled before the first frame, so it must miss even the first enter, while the zone's
        // own recorder still hears it.
        muted.Enabled = false;

        _host.RunFrames(10);
        Assert.Empty(muted.Events);
        Assert.Contains("tenter:inside", zoneLog.Events);

        inside.Destroy();
        _host.RunFrames(10);
        // Destroying an object inside a trigger sends no exit, so code that counts objects in a
        // zone cannot rely on one.
        Assert.DoesNotContain("texit:inside", zoneLog.Events);
        // The pair must be dropped as well, or the scene would still count a collider that is
        // gone.
        Assert.Equal(0, PhysicsScene2D.Of(_host.World).TouchingPairCount);
    }

    [Fact]
    public void QueriesRespectLayersAndDistance()
    {
        var near = Box("near", new Vector2(3, 0), Vector2.One);
        var far = Box("far", new Vector2(6, 0), Vector2.One);
        far.Layer = 5;
        var circle = new SceneObject("circle");
        circle.Transform.Position = new Vector3(0, 4, 0);
        circle.AddComponent<CircleCollider2D>().Radius = 1f;
        _host.Step();

        var hit = Lantern.Engine.Physics2D.Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Same(near.GetComponent<Collider2D>(), hit.Collider);
        // The near box is centred at x 3 with width 1, so its face is at 2.5.
        Assert.Equal(2.5f, hit.Distance, 3);

        // The last argument is a bit mask of layers; 1 << 5 leaves only layer 5, so the ray passes
        // the near box and hits the far one.
        var onlyLayer5 = Lantern.Engine.Physics2D.Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100, 1 << 5);
        Assert.Same(far.GetComponent<Collider2D>(), onlyLayer5.Collider);
        // A ray of length 2 stops before the face at 2.5.
        Assert.False(Lantern.Engine.Physics2D.Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 2f).Hit);

        // The near box spans y -0.5..0.5 and the circle object sits at (0, 4) with radius 1.
        Assert.Equal(new[] { "near" }, Names(Lantern.Engine.Physics2D.Physics2D.OverlapCircleAll(new Vector2(3, 1.5f), 1.2f)));
        // The circle's centre is about 1.8 away, less than the radii's sum of 2.5, while the box's
        // nearest corner (2.5, 0.5) is about 2.7 away, beyond 1.5.
        Assert.Equal(new[] { "circle" }, Names(Lantern.Engine.Physics2D.Physics2D.OverlapCircleAll(new Vector2(1.5f, 3f), 1.5f)));
        // One unit lower and with radius 2, that corner is about 1.8 away and the circle 2.5
        // against a sum of 3, so both are found.
        Assert.Equal(new[] { "circle", "near" }, Names(Lantern.Engine.Physics2D.Physics2D.OverlapCircleAll(new Vector2(1.5f, 2f), 2f)));
        Assert.Empty(Lantern.Engine.Physics2D.Physics2D.OverlapCircleAll(new Vector2(3, 1.5f), 0.5f));

        // Sorting by name makes the comparison independent of the order in which the query returns
        // colliders.
        static string[] Names(Collider2D[] cs) => cs.Select(c => c.SceneObject.Name).OrderBy(n => n).ToArray();
        Assert.True(Lantern.Engine.Physics2D.Physics2D.BoundsIntersect(near.GetComponent<Collider2D>()!, near.GetComponent<Collider2D>()!));
        // The near box ends at x 3.5 and the far one begins at 5.5, so their bounds are apart.
        Assert.False(Lantern.Engine.Physics2D.Physics2D.BoundsIntersect(near.GetComponent<Collider2D>()!, far.GetComponent<Collider2D>()!));
    }
}
