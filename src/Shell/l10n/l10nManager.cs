using System.Collections;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Takes part in the root's start-up and shutdown for localisation; the language state is in <see cref="Locale"/>.</summary>
    public class l10nManager : SingletonMono<l10nManager>, IManager
    {
        public IEnumerator Init(SceneObject parent)
        {
            AttachedWorld.Log.Info("[l10nManager] Init");
            SceneObject.SetParent(parent, false);
            yield return null;
        }

        public void Free()
        {
            AttachedWorld.Log.Info("[l10nManager] Free");
            SceneObject.SetParent(null, false);
        }
    }
}
