namespace Lantern.Engine.Physics2D;

/// <summary>Components of an object with a non-trigger collider get its contacts with other non-trigger colliders.</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision);
    void OnCollisionStay2D(Collision2D collision);
    void OnCollisionExit2D(Collision2D collision);
}
