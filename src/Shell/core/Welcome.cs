using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Marks the welcome screen.</summary>
    public class Welcome : Component
    {
    }
}
