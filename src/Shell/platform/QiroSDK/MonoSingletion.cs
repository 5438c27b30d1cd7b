using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace QiroSDK
{
    /// <summary>
    /// The publisher SDK's per-type singleton component. Every instance is a component of the one persistent
    /// scene object "MonoSingletionRoot", found by name or created on first use.
    /// </summary>
    /// <remarks>Slots are per run, like the framework's singletons (see RunContext).</remarks>
    public abstract class MonoSingletion<T> : Component where T : Component, new()
    {
        public const string RootName = "MonoSingletionRoot";

        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public SceneObject? _root;
            public T? _instance;
        }

        private static RunSlots Slots => FW.RunContext.Current.Part<RunSlots>();

        public static T Instance
        {
            get
            {
                var world = World.Current ?? throw new InvalidOperationException("no current world on this thread");
                if (Slots._root == null || !Slots._root.IsAlive || Slots._root.IsDestroyRequested || !ReferenceEquals(Slots._root.World, world))
                {
                    Slots._root = world.FindObjectByName(RootName, includeInactive: true) is { IsDestroyRequested: false } found ? found : null;
                    if (Slots._root == null)
                    {
                        Slots._root = new SceneObject(RootName);
                        Slots._root.MarkPersistent();
                    }
                    Slots._instance = null;
                }
                if (Slots._instance == null || !Slots._instance.IsAlive || Slots._instance.IsDestroyRequested || !ReferenceEquals(Slots._instance.SceneObject, Slots._root))
                    Slots._instance = Slots._root.GetComponent<T>() ?? Slots._root.AddComponent<T>();
                return Slots._instance;
            }
        }

        /// <summary>True when the instance exists (reading <see cref="Instance"/> would not create it).</summary>
        public static bool HasInstance
        {
            get
            {
                var world = World.Current;
                if (world == null) return false;
                var root = Slots._root is { IsAlive: true, IsDestroyRequested: false } r && ReferenceEquals(r.World, world)
                    ? r
                    : world.FindObjectByName(RootName, includeInactive: true);
                return root is { IsDestroyRequested: false } && root.GetComponent<T>() is { IsDestroyRequested: false };
            }
        }
    }
}
