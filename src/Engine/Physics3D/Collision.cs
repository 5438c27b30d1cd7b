using System.Numerics;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Physics3D;

/// <summary>A contact as one of its two objects sees it: <see cref="Collider"/> is the other object's collider.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider thisCollider, ContactPoint contact, Vector3 relativeVelocity)
    {
        Collider = collider;
        ThisCollider = thisCollider;
        Contacts = [contact];
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public Collider ThisCollider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>One approximate contact point between the shapes.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }

    /// <summary>Velocity of the other body relative to this one.</summary>
    public Vector3 RelativeVelocity { get; }
}
