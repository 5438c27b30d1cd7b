using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Shows the logo of the configured language: entry 0 for language 1, entry 1 for language 3.</summary>
    public class SetLogo : Component
    {
        public SceneObject?[] logo = Array.Empty<SceneObject?>();

        protected override void OnCreate()
        {
            try
            {
                logo[0]!.SetActive(ConfigManager.Language == 1);
                logo[1]!.SetActive(ConfigManager.Language == 3);
            }
            catch (Exception e)
            {
                AttachedWorld.Log.Warning(e.Message);
                BuglyManager.Instance.PostException(e);
            }
        }
    }
}
