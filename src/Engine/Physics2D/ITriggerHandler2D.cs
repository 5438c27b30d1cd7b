namespace Lantern.Engine.Physics2D;

/// <summary>Components of both objects get these when at least one of two touching colliders is a trigger.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}
