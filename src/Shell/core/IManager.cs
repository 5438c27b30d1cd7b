using System.Collections;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// A long-lived service of the application root. The root runs each manager's <see cref="Init"/> routine
    /// to its end before it initialises the next one, and frees them in the same order.
    /// </summary>
    public interface IManager
    {
        /// <summary>Places the manager under <paramref name="parent"/> and does its set-up; the caller runs the routine to its end.</summary>
        IEnumerator Init(SceneObject parent);

        /// <summary>Releases what the manager holds and detaches it from the root; the scene object stays alive.</summary>
        void Free();
    }
}
