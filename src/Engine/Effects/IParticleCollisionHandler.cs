using Lantern.Engine.Scenes;

namespace Lantern.Engine.Effects;

/// <summary>
/// A component told of particle hits: on the hit collider's object it gets the particle system's object; on the
/// particle system's object it gets the object that was hit. Once per system, object and update, however many
/// particles hit.
/// </summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(SceneObject other);
}
