namespace Lantern.Engine.Physics3D;

/// <summary>Components of an object get the other collider when one of the two is a 3D trigger.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}
