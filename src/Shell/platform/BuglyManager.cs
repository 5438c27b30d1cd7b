using System.Collections;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// Keeps the place of a crash-reporting service: components hand it the exceptions they caught (after
    /// logging them) and it drops them. First in the root's list, released last.
    /// </summary>
    public class BuglyManager : SingletonMono<BuglyManager>, IManager
    {
        /// <summary>Slot of the platform bridge class of a crash-reporting SDK; no SDK is connected on this platform.</summary>
        public object? javaClass;

        public IEnumerator Init(SceneObject parent)
        {
            yield return null;
        }

        public void Free()
        {
            AttachedWorld.Log.Info("[BuglyManager] Free");
            SceneObject.SetParent(null, false);
        }

        public void PostException(string errorMessage)
        {
        }

        public void PostException(Exception ex)
        {
        }
    }
}
