/*
 * Runs one Aether world per engine world, driven by the owner's FixedStepped event. Each step
 * copies transforms into the non-dynamic bodies, adds extra gravity, solves, copies dynamic poses
 * back, and compares the touching pairs with those of the step before to build a list of events,
 * which is then sent to the handlers. Colliders and rigid bodies get their bodies here, and the
 * tags on bodies and fixtures lead from the simulation back to them. Queries read the same
 * simulation and filter by layer bit.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Lantern.Engine.Core;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Lantern.Engine.Physics2D;

/// <summary>
/// The 2D simulation of one <see cref="Core.World"/>, stepped at each of the world's fixed steps. After a step,
/// dynamic bodies write their pose to their transforms and contact events go to the components of both objects
/// (<see cref="ICollisionHandler2D"/>, <see cref="ITriggerHandler2D"/>): enter on the first touching step,
/// stay on every further one, exit on the first step apart. A collider that is disabled or destroyed drops its
/// contacts without exit events.
/// </summary>
public sealed class PhysicsScene2D
{
    /// <summary>
    /// A scene refers back to its world, so a plain static dictionary would keep both alive; the
    /// weak table lets them be collected together.
    /// </summary>
    private static readonly ConditionalWeakTable<World, PhysicsScene2D> _scenes = new();

    private readonly World _owner;
    private readonly AetherWorld _world;
    /// <summary>
    /// Keys hold the collider with the lower InstanceId first, so a pair has one key whichever way
    /// round the solver reports it. The stored normals are from A's view.
    /// </summary>
    private Dictionary<(Collider2D A, Collider2D B), ContactPoint2D[]> _touching = new();
    private Dictionary<(Collider2D A, Collider2D B), ContactPoint2D[]> _previous = new();
    /// <summary>
    /// Phase is 0 for enter, 1 for stay and 2 for exit.
    /// </summary>
    private readonly List<(Collider2D A, Collider2D B, ContactPoint2D[] Points, int Phase)> _events = new();

    private PhysicsScene2D(World owner)
    {
        _owner = owner;
        _world = new AetherWorld(new AetherVector2(0, -9.81f));
        owner.FixedStepped += Step;
    }

    /// <summary>The simulation of <paramref name="world"/>, created on first use.</summary>
    public static PhysicsScene2D Of(World world) => _scenes.GetValue(world, w => new PhysicsScene2D(w));

    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set => _world.Gravity = new AetherVector2(value.X, value.Y);
    }

    /// <summary>
    /// Kept by Collider2D: Rebuild adds a collider once its fixture exists, Detach removes it.
    /// </summary>
    internal HashSet<Collider2D> Colliders { get; } = new();

    /// <summary>Pairs touching after the last step (order inside a pair is by instance id).</summary>
    public int TouchingPairCount => _touching.Count;

    internal AetherBody CreateBody(Rigidbody2D rb, AetherBodyType type)
    {
        var (pos, angle) = Pose(rb.Transform);
        var body = _world.CreateBody(pos, angle, type);
        // Step switches on this tag: a Rigidbody2D here, a Collider2D on the bodies made by
        // CreateStaticBody.
        body.Tag = rb;
        return body;
    }

    internal AetherBody CreateStaticBody(Collider2D collider)
    {
        var (pos, angle) = Pose(collider.Transform);
        var body = _world.CreateBody(pos, angle, AetherBodyType.Static);
        body.Tag = collider;
        return body;
    }

    internal void RemoveBody(AetherBody body)
    {
        // A body that has already left this simulation is skipped, so removing it twice does no
        // harm.
        if (body.World == _world) _world.Remove(body);
    }

    /// <summary>
    /// A pair left in _touching would become a previous pair at the next step and raise an exit
    /// event. Collider2D.Rebuild also comes through here, so a pair that still touches after a
    /// rebuild starts again with enter.
    /// </summary>
    internal void ForgetContacts(Collider2D collider)
    {
        Forget(_previous, collider);
        Forget(_touching, collider);
    }

    /// <summary>The first collider along the ray within <paramref name="distance"/> whose layer is in <paramref name="layerMask"/>.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        // A direction too short to normalise counts as no hit.
        if (direction.LengthSquared() < 1e-12f) return default;
        var dir = Vector2.Normalize(direction);
        // With an infinite length the end point would be infinite or NaN (0 times infinity), so a
        // long finite ray is used.
        if (float.IsPositiveInfinity(distance)) distance = 1e6f;
        if (distance <= 0) return default;
        var end = origin + dir * distance;
        RaycastHit2D best = default;
        // Fixtures are not reported in order of distance. Returning -1 ignores a fixture;
        // returning the fraction cuts the ray off at that hit, so later reports can only be nearer
        // and the last one stored is the closest. With distance 10, a hit at fraction 0.5 is
        // stored as 5 units away.
        _world.RayCast((fixture, point, normal, fraction) =>
        {
            if (fixture.Tag is not Collider2D c || (c.LayerBit & layerMask) == 0) return -1f;
            best = new RaycastHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * distance, fraction);
            return fraction;
        }, new AetherVector2(origin.X, origin.Y), new AetherVector2(end.X, end.Y));
        return best;
    }

    /// <summary>Colliders overlapping the circle, in no particular order.</summary>
    public Collider2D[] OverlapCircleAll(Vector2 centre, float radius, int layerMask = -1)
    {
        var circle = new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(MathF.Max(radius, 1e-4f), 1f);
        var circleXf = new nkast.Aether.Physics2D.Common.Transform(new AetherVector2(centre.X, centre.Y), 0f);
        var found = new List<Collider2D>();
        // The box takes full width and height, hence twice the radius: radius 3 gives a box 6
        // wide.
        var box = new nkast.Aether.Physics2D.Collision.AABB(new AetherVector2(centre.X, centre.Y), radius * 2, radius * 2);
        // The box query only yields candidates; the exact test then goes through each child, since
        // a chain has one child per segment. The Contains check lists a collider with several
        // fixtures once, and returning true continues the query.
        _world.QueryAABB(fixture =>
        {
            if (fixture.Tag is Collider2D c && (c.LayerBit & layerMask) != 0 && !found.Contains(c))
            {
                var xf = fixture.Body.GetTransform();
                for (int child = 0; child < fixture.Shape.ChildCount; child++)
                    if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(circle, 0, fixture.Shape, child, ref circleXf, ref xf))
                    {
                        found.Add(c);
                        break;
                    }
            }
            return true;
        }, ref box);
        return found.ToArray();
    }

    /// <summary>Colliders that contain the point.</summary>
    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = -1) =>
        Colliders.Where(c => (c.LayerBit & layerMask) != 0 && c.OverlapPoint(point)).ToArray();

    private void Step(double dt)
    {
        var gravity = _world.Gravity;
        foreach (var body in _world.BodyList)
        {
            switch (body.Tag)
            {
                case Rigidbody2D rb when rb.BodyType != RigidbodyType2D.Dynamic:
                    Follow(body, rb.Transform);
                    break;
                // Only dynamic bodies reach this case. The solver applies gravity once itself, so
                // just the difference is added: a scale of 3 adds 2 × gravity × mass. Scales 1 and
                // 0 add no force here.
                case Rigidbody2D rb when rb.GravityForceScale != 1f && rb.GravityForceScale != 0f:
                    body.ApplyForce(gravity * ((rb.GravityForceScale - 1f) * body.Mass));
                    break;
                case Collider2D c:
                    Follow(body, c.Transform);
                    break;
            }
        }

        _world.Step((float)dt);

        foreach (var body in _world.BodyList)
        {
            // Other body types took their pose from the transform before the step, so writing it
            // back is needed for dynamic ones only.
            if (body.Tag is not Rigidbody2D { BodyType: RigidbodyType2D.Dynamic } rb || !rb.IsAlive) continue;
            var t = rb.Transform;
            var p = t.Position;
            // The simulation has no depth, so the transform keeps its own Z; its rotation is
            // replaced by a pure turn about Z.
            t.Position = new Vector3(body.Position.X, body.Position.Y, p.Z);
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, body.Rotation);
        }

        // Collecting ends before any handler runs, because a handler that disables a collider
        // changes _touching through ForgetContacts.
        CollectContacts();
        DispatchContacts();
    }

    private void CollectContacts()
    {
        (_previous, _touching) = (_touching, _previous);
        // After the swap this holds the pairs from two steps ago, which are no longer needed.
        _touching.Clear();
        foreach (var contact in _world.ContactList)
        {
            // The contact list also holds pairs whose boxes overlap while their shapes are apart.
            if (!contact.IsTouching) continue;
            if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) continue;
            if (a.AttachedRigidbody != null && ReferenceEquals(a.AttachedRigidbody, b.AttachedRigidbody)) continue;
            contact.GetWorldManifold(out var normal, out var points);
            int count = contact.Manifold.PointCount;
            // Normals as the lower-id collider sees them: pointing from the other one towards it.
            bool swap = a.InstanceId > b.InstanceId;
            // The solver's normal points from fixture A to fixture B. With ids a = 7 and b = 3, b
            // goes first in the key and the normal already points towards it; with a = 3 and b = 7
            // it is negated.
            var n = new Vector2(normal.X, normal.Y) * (swap ? 1 : -1);
            var cps = new ContactPoint2D[count];
            for (int i = 0; i < count; i++) cps[i] = new ContactPoint2D(new Vector2(points[i].X, points[i].Y), n);
            var key = swap ? (b, a) : (a, b);
            _touching[key] = cps;
        }

        // Runs before the comparison below, so these overlaps get enter, stay and exit like solver
        // contacts.
        CollectKinematicTriggers();

        _events.Clear();
        foreach (var (key, points) in _touching)
            _events.Add((key.A, key.B, points, _previous.ContainsKey(key) ? 1 : 0));
        // Pairs that have parted carry their last known points into the exit event.
        foreach (var (key, points) in _previous)
            if (!_touching.ContainsKey(key)) _events.Add((key.A, key.B, points, 2));
    }

    // The solver only makes contacts that involve a dynamic body; a trigger also reports kinematic bodies and
    // moved static shapes, so those overlaps are found here.
    private void CollectKinematicTriggers()
    {
        foreach (var trigger in Colliders)
        {
            var tf = trigger.Fixture;
            // Triggers on dynamic bodies are left to the solver's contacts.
            if (!trigger.IsTrigger || tf?.Body == null || tf.Body.BodyType == AetherBodyType.Dynamic) continue;
            tf.Body.GetTransform(out var txf);
            tf.Shape.ComputeAABB(out var box, ref txf, 0);
            _world.QueryAABB(other =>
            {
                if (other.Tag is not Collider2D o || ReferenceEquals(o, trigger) || other.Body == null) return true;
                if (other.Body.BodyType == AetherBodyType.Dynamic || ReferenceEquals(other.Body, tf.Body)) return true;
                // Two static bodies are passed over unless a kinematic rigid body carries one of
                // the colliders.
                if (other.Body.BodyType == AetherBodyType.Static && tf.Body.BodyType == AetherBodyType.Static && !IsMovable(trigger) && !IsMovable(o)) return true;
                var key = trigger.InstanceId < o.InstanceId ? (trigger, o) : (o, trigger);
                // Two triggers can find each other; the shared key order makes the second find
                // stop here.
                if (_touching.ContainsKey(key)) return true;
                other.Body.GetTransform(out var oxf);
                if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(tf.Shape, 0, other.Shape, 0, ref txf, ref oxf))
                    _touching[key] = Array.Empty<ContactPoint2D>();
                return true;
            }, ref box);
        }
    }

    // Shapes without a body of their own count as movable when a kinematic body carries them.
    private static bool IsMovable(Collider2D c) => c.AttachedRigidbody is { BodyType: RigidbodyType2D.Kinematic };

    private void DispatchContacts()
    {
        foreach (var (a, b, points, phase) in _events)
        {
            // A handler called earlier in this loop may have destroyed either collider.
            if (!a.IsAlive || !b.IsAlive) continue;
            if (a.IsTrigger || b.IsTrigger)
            {
                SendTrigger(a, b, phase);
                SendTrigger(b, a, phase);
            }
            else
            {
                // Velocities are read after the step, so they are those the solver left, not those
                // before the impact.
                var va = VelocityOf(a);
                var vb = VelocityOf(b);
                SendCollision(a, new Collision2D(b, a, points, vb - va), phase);
                // B gets its own copy with the view reversed. If a moves at (2, 0) and b at (5,
                // 0), a is told (3, 0) and b (-3, 0).
                var flipped = Array.ConvertAll(points, p => p with { Normal = -p.Normal });
                SendCollision(b, new Collision2D(a, b, flipped, va - vb), phase);
            }
        }
        _events.Clear();
    }

    private void SendTrigger(Collider2D self, Collider2D other, int phase)
    {
        foreach (var handler in HandlersOf<ITriggerHandler2D>(self))
        {
            // The try sits inside the loop, so one throwing handler does not keep the rest from
            // being called.
            try
            {
                if (phase == 0) handler.OnTriggerEnter2D(other);
                else if (phase == 1) handler.OnTriggerStay2D(other);
                else handler.OnTriggerExit2D(other);
            }
            catch (Exception e) { _owner.HandleException(e, "trigger event"); }
        }
    }

    private void SendCollision(Collider2D self, Collision2D collision, int phase)
    {
        foreach (var handler in HandlersOf<ICollisionHandler2D>(self))
        {
            try
            {
                if (phase == 0) handler.OnCollisionEnter2D(collision);
                else if (phase == 1) handler.OnCollisionStay2D(collision);
                else handler.OnCollisionExit2D(collision);
            }
            catch (Exception e) { _owner.HandleException(e, "collision event"); }
        }
    }

    // The collider's object, and the body's object when the collider sits on a child of it.
    private static List<T> HandlersOf<T>(Collider2D collider) where T : class
    {
        var result = new List<T>();
        Add(collider.SceneObject.GetComponents<T>(), result);
        var rb = collider.AttachedRigidbody;
        // The reference check keeps handlers from being called twice when body and collider share
        // an object.
        if (rb != null && !ReferenceEquals(rb.SceneObject, collider.SceneObject)) Add(rb.SceneObject.GetComponents<T>(), result);
        return result;

        static void Add(List<T> from, List<T> to)
        {
            // Only components that are inactive or disabled are left out. The new list also means
            // that handlers may add or remove components while it is being walked.
            foreach (var h in from)
                if (h is not Scenes.Component { IsActiveAndEnabled: false }) to.Add(h);
        }
    }

    private static Vector2 VelocityOf(Collider2D c) => c.AttachedRigidbody?.Velocity ?? Vector2.Zero;

    private static void Follow(AetherBody body, Scenes.Transform t)
    {
        var (pos, angle) = Pose(t);
        // Bodies that have not moved are left alone; the angle has a small tolerance because it is
        // recomputed from a quaternion.
        if (body.Position != pos || MathF.Abs(body.Rotation - angle) > 1e-6f) body.SetTransform(pos, angle);
    }

    private static (AetherVector2 Position, float Angle) Pose(Scenes.Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        // A turn by angle a about Z has Z = sin(a/2) and W = cos(a/2), so doubling the arctangent
        // gives a. For a quarter turn both are about 0.7071, Atan2 gives π/4 and the result is
        // π/2.
        float angle = 2f * MathF.Atan2(q.Z, q.W);
        return (new AetherVector2(p.X, p.Y), angle);
    }

    private static void Forget(Dictionary<(Collider2D A, Collider2D B), ContactPoint2D[]> map, Collider2D collider)
    {
        if (map.Count == 0) return;
        // The matching keys are copied first, so nothing is removed while the map is being
        // enumerated.
        foreach (var key in map.Keys.Where(k => ReferenceEquals(k.A, collider) || ReferenceEquals(k.B, collider)).ToList())
            map.Remove(key);
    }
}
