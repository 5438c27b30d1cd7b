namespace Lantern.Engine.Physics3D;

/// <summary>Components of an object with a non-trigger 3D collider get its contacts with other non-trigger colliders.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision);
    void OnCollisionExit(Collision collision);
}
