using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Lantern.Engine.UI.Layout;

namespace FW
{
    /// <summary>Creates the launcher's modal screens from their templates and puts them on top of everything else.</summary>
    internal static class LauncherScreen
    {
        /// <summary>The template at <paramref name="templatePath"/> instantiated under the "TopPath" object, or null when the template is missing.</summary>
        public static T? Create<T>(string templatePath, bool fullScreenPixels) where T : Component
        {
            var log = World.Current?.Log;
            var prototype = ResourceManager.Instance.Load<SceneObject>(templatePath);
            if (prototype == null)
            {
                log?.Error("[" + typeof(T).Name + "] template not found: " + templatePath);
                return null;
            }
            var instance = Instantiation.Instantiate(prototype, FindTop());
            instance.Name = instance.Name.Replace(ObjectTemplate.CloneSuffix, "");
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.Transform.LocalScale = Vector3.One;
            if (instance.Transform is LayoutNode node)
            {
                if (fullScreenPixels)
                {
                    var screen = instance.World.Screen;
                    node.SizeDelta = new Vector2(screen.Width, screen.Height);
                }
                else
                {
                    node.AnchorMin = Vector2.Zero;
                    node.AnchorMax = Vector2.One;
                    node.SizeDelta = Vector2.Zero;
                }
                node.AnchoredPosition = Vector2.Zero;
            }
            var component = instance.GetComponent<T>();
            if (component == null)
            {
                log?.Error("[" + typeof(T).Name + "] template has no " + typeof(T).Name + ": " + templatePath);
                instance.Destroy();
            }
            return component;
        }

        /// <summary>The object named by "TopPath": a scene object's name, or a path from a root object ("Canvas/Top").</summary>
        public static SceneObject? FindTop()
        {
            string top = FWConfigInfo.GetValue("TopPath");
            if (string.IsNullOrEmpty(top)) return null;
            var found = SceneObject.FindByName(top);
            if (found != null) return found;
            int slash = top.IndexOf('/');
            if (slash <= 0) return null;
            return SceneObject.FindByName(top[..slash])?.Find(top[(slash + 1)..]);
        }
    }
}
