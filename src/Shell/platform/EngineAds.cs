using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Placeholder component of the engine's ad service; it has no state and no behaviour.</summary>
    public class EngineAds : Component
    {
    }
}
