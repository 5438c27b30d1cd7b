using System.Numerics;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Physics2D;

/// <summary>A contact as one of its two objects sees it: <see cref="Collider"/> is the other object's collider.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, ContactPoint2D[] contacts, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the other object.</summary>
    public Collider2D Collider { get; }

    /// <summary>This object's collider.</summary>
    public Collider2D OtherCollider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public IReadOnlyList<ContactPoint2D> Contacts { get; }

    /// <summary>Velocity of the other body relative to this one.</summary>
    public Vector2 RelativeVelocity { get; }
}
