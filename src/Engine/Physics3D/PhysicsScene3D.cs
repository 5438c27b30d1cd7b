/*
 * Keeps one scene per world, created on first request, which hooks itself to that world's fixed
 * step. Each step runs in a set order: bodies move, Collect rebuilds the overlapping pairs and
 * compares them with the last step's, and Dispatch then calls the handlers from the finished event
 * list. Because that list is separate from the pair maps, a handler may add or remove colliders
 * while events are going out. Ray and sphere queries stand apart from the step: they read no
 * stored pairs and ask each collider for its world shape at the moment of the call.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Physics3D;

/// <summary>
/// The 3D colliders of one world. Each physics step moves rigidbodies by their velocity, then finds the overlapping
/// pairs that involve a rigidbody and reports enter on the first step they overlap, stay on every further one and
/// exit on the first step apart (to the components of both objects, and of the rigidbody's object). A collider that
/// is disabled or destroyed drops its pairs without exit events. Pairs are found by testing bounding boxes first, all
/// against all: meant for the tens of shapes a 2D game's 3D layer has, not for big scenes.
/// </summary>
public sealed class PhysicsScene3D
{
    /// <summary>
    /// Weak keys: the table alone does not keep a world alive, even though its scene refers back to
    /// it.
    /// </summary>
    private static readonly ConditionalWeakTable<World, PhysicsScene3D> _scenes = new();

    private readonly World _owner;
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Pairs of the current and the last step, keyed with the lower InstanceId first so that a pair
    /// has the same key whatever the list order. The two maps swap roles each step and are reused.
    /// </summary>
    private Dictionary<(Collider A, Collider B), ContactPoint> _touching = new();
    private Dictionary<(Collider A, Collider B), ContactPoint> _previous = new();
    /// <summary>
    /// Phase is 0 for enter, 1 for stay and 2 for exit.
    /// </summary>
    private readonly List<(Collider A, Collider B, ContactPoint Contact, int Phase)> _events = new();
    /// <summary>
    /// Scratch space that only grows; only the first _colliders.Count entries are valid, and only
    /// during Collect.
    /// </summary>
    private Shape3D[] _shapes = new Shape3D[16];
    private readonly HashSet<Rigidbody> _moved = new();

    private PhysicsScene3D(World owner)
    {
        _owner = owner;
        owner.FixedStepped += Step;
    }

    public static PhysicsScene3D Of(World world) => _scenes.GetValue(world, w => new PhysicsScene3D(w));

    /// <summary>Whether ray casts and overlap queries see triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    internal void Add(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    /// <summary>
    /// Dropping the pairs here is what suppresses exit events; a collider added again while still
    /// overlapping gets a new enter.
    /// </summary>
    internal void Remove(Collider c)
    {
        _colliders.Remove(c);
        Forget(_touching, c);
        Forget(_previous, c);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        if (direction.LengthSquared() <= 0) return false;
        var dir = Vector3.Normalize(direction);
        // The limit shrinks to each accepted hit, so farther colliders drop out. At equal
        // distances the collider later in the list wins.
        float best = maxDistance;
        foreach (var c in _colliders)
        {
            if (!Queryable(c, layerMask)) continue;
            if (Geometry3D.Raycast(c.WorldShape(), origin, dir, best, out float d, out var n) && d <= best)
            {
                best = d;
                hit = new RaycastHit(c, origin + dir * d, n, d);
            }
        }
        return hit.Collider != null;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        if (direction.LengthSquared() <= 0) return Array.Empty<RaycastHit>();
        var dir = Vector3.Normalize(direction);
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if (!Queryable(c, layerMask)) continue;
            if (Geometry3D.Raycast(c.WorldShape(), origin, dir, maxDistance, out float d, out var n)) hits.Add(new RaycastHit(c, origin + dir * d, n, d));
        }
        // The sort is not stable, so hits at equal distance come in no fixed order.
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1)
    {
        // A capsule whose ends coincide is a sphere; a negative radius counts as zero, a point
        // probe.
        var probe = Shape3D.Capsule(center, center, MathF.Max(0, radius));
        var result = new List<Collider>();
        foreach (var c in _colliders)
            if (Queryable(c, layerMask) && Geometry3D.Overlap(c.WorldShape(), probe, out _, out _)) result.Add(c);
        return result.ToArray();
    }

    /// <summary>
    /// The layer picks one mask bit: layer 3 tests 1 &lt;&lt; 3 = 8, and the default mask -1 has
    /// every bit set.
    /// </summary>
    private bool Queryable(Collider c, int layerMask) =>
        c.IsAlive && c.IsActiveAndEnabled && (QueriesHitTriggers || !c.IsTrigger) && (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0;

    private void Step(double dt)
    {
        _moved.Clear();
        foreach (var c in _colliders.ToArray())
        {
            // The set lets a body with several colliders move only once: with three colliders,
            // velocity 2 and dt 0.02 it moves 0.04, not 0.12.
            if (c.AttachedRigidbody is not { } rb || rb.Velocity == Vector3.Zero || !_moved.Add(rb)) continue;
            rb.Transform.Position += rb.Velocity * (float)dt;
        }
        Collect();
        Dispatch();
    }

    private void Collect()
    {
        (_previous, _touching) = (_touching, _previous);
        _touching.Clear();
        int n = _colliders.Count;
        if (_shapes.Length < n) _shapes = new Shape3D[Math.Max(n, _shapes.Length * 2)];
        // Shapes are taken once, after all bodies have moved, so every pair is tested against the
        // same positions.
        for (int i = 0; i < n; i++) _shapes[i] = _colliders[i].WorldShape();
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            var (amin, amax) = _shapes[i].Bounds();
            var rbA = a.AttachedRigidbody;
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                var rbB = b.AttachedRigidbody;
                // Pairs with no body on either side are skipped, as are two colliders of the same
                // body, which would otherwise report each other constantly.
                if (rbA == null && rbB == null) continue;
                if (rbA != null && ReferenceEquals(rbA, rbB)) continue;
                var (bmin, bmax) = _shapes[j].Bounds();
                if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y || amax.Z < bmin.Z || bmax.Z < amin.Z) continue;
                if (!Geometry3D.Overlap(_shapes[i], _shapes[j], out var point, out var normal)) continue;
                // Keyed with the lower id first; the normal as that collider sees it.
                bool swap = a.InstanceId > b.InstanceId;
                _touching[swap ? (b, a) : (a, b)] = new ContactPoint(point, swap ? -normal : normal);
            }
        }
        _events.Clear();
        foreach (var (key, contact) in _touching) _events.Add((key.A, key.B, contact, _previous.ContainsKey(key) ? 1 : 0));
        // An exit carries the contact of the last step in which the pair still overlapped.
        foreach (var (key, contact) in _previous)
            if (!_touching.ContainsKey(key)) _events.Add((key.A, key.B, contact, 2));
    }

    private void Dispatch()
    {
        foreach (var (a, b, contact, phase) in _events)
        {
            // An earlier handler in this same loop may have destroyed either collider.
            if (!a.IsAlive || !b.IsAlive) continue;
            if (a.IsTrigger || b.IsTrigger)
            {
                SendTrigger(a, b, phase);
                SendTrigger(b, a, phase);
                continue;
            }
            var va = a.AttachedRigidbody?.Velocity ?? Vector3.Zero;
            var vb = b.AttachedRigidbody?.Velocity ?? Vector3.Zero;
            // Each side gets the other's velocity relative to its own: with a at (2,0,0) and b
            // still, a receives (-2,0,0) and b (2,0,0). The normal is flipped for b likewise.
            SendCollision(a, new Collision(b, a, contact, vb - va), phase);
            SendCollision(b, new Collision(a, b, contact with { Normal = -contact.Normal }, va - vb), phase);
        }
    }

    private void SendTrigger(Collider self, Collider other, int phase)
    {
        foreach (var h in HandlersOf<ITriggerHandler>(self))
        {
            // Caught per handler, so an exception goes to the world instead of directly ending the
            // loop.
            try
            {
                if (phase == 0) h.OnTriggerEnter(other);
                else if (phase == 1) h.OnTriggerStay(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception e) { _owner.HandleException(e, "trigger event"); }
        }
    }

    private void SendCollision(Collider self, Collision collision, int phase)
    {
        foreach (var h in HandlersOf<ICollisionHandler>(self))
        {
            try
            {
                if (phase == 0) h.OnCollisionEnter(collision);
                else if (phase == 1) h.OnCollisionStay(collision);
                else h.OnCollisionExit(collision);
            }
            catch (Exception e) { _owner.HandleException(e, "collision event"); }
        }
    }

    private static List<T> HandlersOf<T>(Collider collider) where T : class
    {
        var result = collider.SceneObject.GetComponents<T>();
        var rb = collider.AttachedRigidbody;
        // A collider on a child object also reports to its body's object; the Contains check keeps
        // a handler from being called twice.
        if (rb != null && !ReferenceEquals(rb.SceneObject, collider.SceneObject))
            foreach (var h in rb.SceneObject.GetComponents<T>())
                if (!result.Contains(h)) result.Add(h);
        // Disabled components are dropped here, when the event is sent, so one disabled by an
        // earlier event in the step gets no later ones.
        result.RemoveAll(h => h is Component { IsActiveAndEnabled: false });
        return result;
    }

    private static void Forget(Dictionary<(Collider A, Collider B), ContactPoint> map, Collider c)
    {
        // Walks a copy of the keys because entries are removed on the way.
        foreach (var key in map.Keys.ToArray())
            if (ReferenceEquals(key.A, c) || ReferenceEquals(key.B, c)) map.Remove(key);
    }
}
