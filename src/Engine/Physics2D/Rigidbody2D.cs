/*
 * Holds the settings of a 2D body and mirrors them onto a simulation body that exists only while
 * the component is enabled. Setters store the value and pass it on if there is a body; the
 * velocity getters prefer the live body. OnEnable creates the body from the stored values and then
 * rebuilds the colliders, while OnDisable saves the velocities, detaches the colliders and removes
 * the body. Angular velocity is in degrees here and in radians on the body.
 */
using System.Numerics;
using Lantern.Engine.Scenes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Lantern.Engine.Physics2D;

/// <summary>
/// Puts the object under 2D simulation. Colliders on the object (and on children without a body of their own)
/// become its shapes. Dynamic bodies write their position and z rotation back to the transform after each step.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _gravityScale = 1f;
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _fixedRotation;

    internal AetherBody? Body { get; private set; }

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set { _bodyType = value; if (Body != null) Body.BodyType = Map(value); }
    }

    /// <summary>Multiplier of the scene's gravity for this body (0 floats).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        // The body only learns whether the scale is zero; a value such as 0.5 stays in the field
        // and is read through GravityForceScale.
        set { _gravityScale = value; if (Body != null) Body.IgnoreGravity = value == 0; }
    }

    public Vector2 Velocity
    {
        // With a body present the field may be stale, as the simulation changes the velocity
        // without writing it back.
        get => Body != null ? new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y) : _velocity;
        set { _velocity = value; if (Body != null) Body.LinearVelocity = new(value.X, value.Y); }
    }

    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * (180f / MathF.PI) : _angularVelocity;
        set { _angularVelocity = value; if (Body != null) Body.AngularVelocity = value * (MathF.PI / 180f); }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set { _fixedRotation = value; if (Body != null) Body.FixedRotation = value; }
    }

    public float Mass => Body?.Mass ?? 0f;

    /// <summary>
    /// Without a body the force is dropped, not kept for the next enable.
    /// </summary>
    public void AddForce(Vector2 force) => Body?.ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(force.X, force.Y));

    public void AddImpulse(Vector2 impulse) => Body?.ApplyLinearImpulse(new nkast.Aether.Physics2D.Common.Vector2(impulse.X, impulse.Y));

    protected internal override void OnEnable()
    {
        var scene = PhysicsScene2D.Of(AttachedWorld);
        Body = scene.CreateBody(this, Map(_bodyType));
        Body.IgnoreGravity = _gravityScale == 0;
        Body.FixedRotation = _fixedRotation;
        // Velocities set or saved while there was no body take effect here.
        Body.LinearVelocity = new(_velocity.X, _velocity.Y);
        Body.AngularVelocity = _angularVelocity * (MathF.PI / 180f);
        foreach (var collider in SceneObject.GetComponentsInChildren<Collider2D>())
            if (collider.IsActiveAndEnabled) collider.Rebuild();
    }

    protected internal override void OnDisable()
    {
        if (Body == null) return;
        // Must run before Body is cleared: the getters read the live body, and afterwards would
        // only return the old fields.
        _velocity = Velocity;
        _angularVelocity = AngularVelocity;
        var body = Body;
        Body = null;
        // Inactive children are included, and colliders attached to another body are left alone.
        // The old body is removed only after this loop.
        foreach (var collider in SceneObject.GetComponentsInChildren<Collider2D>(includeInactive: true))
            if (collider.AttachedRigidbody == this) collider.Rebuild();
        PhysicsScene2D.Of(AttachedWorld).RemoveBody(body);
    }

    internal float GravityForceScale => _gravityScale;

    private static AetherBodyType Map(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        RigidbodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };
}
