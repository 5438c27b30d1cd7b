using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Placeholder component beside the SDK bridge; it has no state and no behaviour.</summary>
    public class SDKProxyManager : Component
    {
    }
}
