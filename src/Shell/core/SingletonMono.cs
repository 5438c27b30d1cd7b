using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// Per-type singleton component. The first reader of <see cref="Instance"/> takes a live component of
    /// type <typeparamref name="T"/> from the loaded scenes, or creates a persistent object for it.
    /// </summary>
    /// <remarks>
    /// The slot is per run (see <see cref="RunContext"/>), so parallel headless hosts (tests) keep separate
    /// managers. A slot whose component was destroyed or belongs to another world counts as empty.
    /// </remarks>
    public abstract class SingletonMono<T> : Component where T : Component, new()
    {
        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public T? _Instance;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        public static T Instance
        {
            get
            {
                var world = World.RequireCurrent();
                if (IsEmpty(Slots._Instance, world))
                    Slots._Instance = FindLive(world) ?? Create();
                return Slots._Instance!;
            }
        }

        /// <summary>True when the slot holds a live component (reading <see cref="Instance"/> would not create one).</summary>
        public static bool HasInstance => World.Current is { } w && !IsEmpty(Slots._Instance, w);

        /// <summary>Destroys the singleton's scene object and empties the slot.</summary>
        public static void Release()
        {
            var instance = Slots._Instance;
            Slots._Instance = null;
            if (instance == null || !instance.IsAlive) return;
            instance.SceneObject.Destroy();
        }

        private static bool IsEmpty(T? slot, World world) =>
            slot == null || !slot.IsAlive || slot.IsDestroyRequested || !ReferenceEquals(slot.World, world) || IsGoing(slot.SceneObject);

        private static T? FindLive(World world)
        {
            foreach (var c in world.FindComponents<T>(includeInactive: true))
                if (!c.IsDestroyRequested && !IsGoing(c.SceneObject))
                    return c;
            return null;
        }

        // An object whose destruction was requested this frame is already gone for the singleton.
        private static bool IsGoing(SceneObject so)
        {
            for (var o = so; o != null; o = o.Parent)
                if (o.IsDestroyRequested) return true;
            return false;
        }

        private static T Create()
        {
            var so = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            so.MarkPersistent();
            return so.AddComponent<T>();
        }
    }
}
