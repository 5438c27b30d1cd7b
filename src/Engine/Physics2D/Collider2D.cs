using System.Numerics;
using Lantern.Engine.Scenes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Lantern.Engine.Physics2D;

/// <summary>
/// A 2D shape of an object. It belongs to the nearest enabled <see cref="Rigidbody2D"/> on the object or its
/// ancestors; without one it is a static shape that follows its transform. The object's layer (0..31) is the
/// collider's layer for queries.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private AetherBody? _ownBody;
    private readonly List<Fixture> _extraFixtures = new();

    internal Fixture? Fixture { get; private set; }

    /// <summary>Triggers report overlaps (trigger events) and do not push.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Fixture != null) Fixture.IsSensor = value;
            foreach (var f in _extraFixtures) f.IsSensor = value;
        }
    }

    /// <summary>Shape centre relative to the object, in its local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; if (Fixture != null) Rebuild(); }
    }

    public Rigidbody2D? AttachedRigidbody { get; private set; }

    /// <summary>The object's layer as a bit, for layer masks.</summary>
    public int LayerBit => 1 << (SceneObject.Layer & 31);

    protected internal override void OnEnable() => Rebuild();

    protected internal override void OnDisable() => Detach();

    /// <summary>Recreates the shape after a size, offset or body change.</summary>
    public void Rebuild()
    {
        Detach();
        if (!IsActiveAndEnabled) return;
        var scene = PhysicsScene2D.Of(AttachedWorld);
        var rb = FindBody();
        AetherBody body;
        Vector2 centre;
        var scale = new Vector2(Transform.LossyScale.X, Transform.LossyScale.Y);
        if (rb?.Body != null)
        {
            AttachedRigidbody = rb;
            body = rb.Body;
            var local = rb.Transform.InverseTransformPoint(Transform.Position);
            centre = new Vector2(local.X, local.Y) + _offset * scale;
        }
        else
        {
            _ownBody = scene.CreateStaticBody(this);
            body = _ownBody;
            centre = _offset * scale;
        }
        Fixture = CreateFixture(body, new AetherVector2(centre.X, centre.Y), scale);
        Fixture.IsSensor = _isTrigger;
        Fixture.Tag = this;
        foreach (var f in _extraFixtures)
        {
            f.IsSensor = _isTrigger;
            f.Tag = this;
        }
        scene.Colliders.Add(this);
    }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (Fixture == null) return false;
        var p = new AetherVector2(point.X, point.Y);
        if (Fixture.TestPoint(ref p)) return true;
        foreach (var f in _extraFixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Adds the shape to <paramref name="body"/> with its centre at <paramref name="centre"/> (body space).</summary>
    private protected abstract Fixture CreateFixture(AetherBody body, AetherVector2 centre, Vector2 scale);

    /// <summary>Further parts of one shape (a concave polygon split into convex pieces); made while <see cref="CreateFixture"/> runs.</summary>
    private protected void AddExtraFixture(Fixture fixture) => _extraFixtures.Add(fixture);

    internal AetherBody? OwnBody => _ownBody;

    private Rigidbody2D? FindBody()
    {
        for (var o = SceneObject; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<Rigidbody2D>();
            if (rb != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private void Detach()
    {
        var world = World;
        if (world == null) return;
        var scene = PhysicsScene2D.Of(world);
        if (Fixture != null)
        {
            scene.ForgetContacts(this);
            var body = Fixture.Body;
            if (body != null && body.World != null)
            {
                body.Remove(Fixture);
                foreach (var f in _extraFixtures) body.Remove(f);
            }
            Fixture = null;
            _extraFixtures.Clear();
        }
        if (_ownBody != null)
        {
            scene.RemoveBody(_ownBody);
            _ownBody = null;
        }
        AttachedRigidbody = null;
        scene.Colliders.Remove(this);
    }
}
