using System.Collections;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>The settings that change at run time: the current language, a service base URL the scripts keep, and the server's base information.</summary>
    public class ConfigManager : SingletonMono<ConfigManager>, IManager
    {
        /// <summary>
        /// The current language code (1 simplified Chinese, 2 traditional Chinese, 3 English); 0 until chosen. Survives
        /// restarts: it is kept in the run's configuration (<see cref="RunContext"/>).
        /// </summary>
        public static int Language
        {
            get => RunContext.Current.Language;
            set => RunContext.Current.Language = value;
        }

        /// <summary>A service base URL that the game scripts set and read; the shell itself never sets it. Survives restarts, like <see cref="Language"/>.</summary>
        public static string RootUrl
        {
            get => RunContext.Current.RootUrl;
            set => RunContext.Current.RootUrl = value ?? "";
        }

        /// <summary>The login-info answer once the updater has stored it; empty before. New with every root.</summary>
        public ServerBaseInfo ServerBaseInfo { get; set; } = new();

        public IEnumerator Init(SceneObject parent)
        {
            AttachedWorld.Log.Info("[ConfigManager] Init");
            SceneObject.SetParent(parent, false);
            yield return null;
        }

        public void Free()
        {
            AttachedWorld.Log.Info("[ConfigManager] Free");
            SceneObject.SetParent(null, false);
        }
    }
}
