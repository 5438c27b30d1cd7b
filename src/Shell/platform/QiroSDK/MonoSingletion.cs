using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace QiroSDK
{
    /// <summary>
    /// The publisher SDK's per-type singleton component. Every instance is a component of the one persistent
    /// scene object "MonoSingletionRoot", found by name or created on first use.
    /// </summary>
    /// <remarks>Slots are per thread, like the framework's singletons: each world is stepped on its own thread.</remarks>
    public abstract class MonoSingletion<T> : Component where T : Component, new()
    {
        public const string RootName = "MonoSingletionRoot";

        [ThreadStatic] private static SceneObject? _root;
        [ThreadStatic] private static T? _instance;

        public static T Instance
        {
            get
            {
                var world = World.Current ?? throw new InvalidOperationException("no current world on this thread");
                if (_root == null || !_root.IsAlive || _root.IsDestroyRequested || !ReferenceEquals(_root.World, world))
                {
                    _root = world.FindObjectByName(RootName, includeInactive: true) is { IsDestroyRequested: false } found ? found : null;
                    if (_root == null)
                    {
                        _root = new SceneObject(RootName);
                        _root.MarkPersistent();
                    }
                    _instance = null;
                }
                if (_instance == null || !_instance.IsAlive || _instance.IsDestroyRequested || !ReferenceEquals(_instance.SceneObject, _root))
                    _instance = _root.GetComponent<T>() ?? _root.AddComponent<T>();
                return _instance;
            }
        }

        /// <summary>True when the instance exists (reading <see cref="Instance"/> would not create it).</summary>
        public static bool HasInstance
        {
            get
            {
                var world = World.Current;
                if (world == null) return false;
                var root = _root is { IsAlive: true, IsDestroyRequested: false } r && ReferenceEquals(r.World, world)
                    ? r
                    : world.FindObjectByName(RootName, includeInactive: true);
                return root is { IsDestroyRequested: false } && root.GetComponent<T>() is { IsDestroyRequested: false };
            }
        }
    }
}
