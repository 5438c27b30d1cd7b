using System.Collections;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Runs one per-frame function of the game scripts.</summary>
    public class CoroutineManager : SingletonMono<CoroutineManager>, IManager
    {
        /// <summary>
        /// Looks up function <c>name</c> of the global script table <c>tbl</c>. Returns false when the script
        /// environment or the table does not exist; otherwise true with the function, or null when the table
        /// has no such field. The script runtime manager installs it when its environment starts.
        /// </summary>
        public delegate bool ScriptFunctionLookup(string tbl, string name, out Action? function);

        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public ScriptFunctionLookup? _functionLookup;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        private Action? _luaScheduleAction;

        /// <summary>The lookup used by <see cref="SetLuaSchedule"/>; null while no script environment runs.</summary>
        public static ScriptFunctionLookup? FunctionLookup
        {
            get => Slots._functionLookup;
            set => Slots._functionLookup = value;
        }

        /// <summary>True while a script function is scheduled.</summary>
        public bool HasLuaSchedule => _luaScheduleAction != null;

        public IEnumerator Init(SceneObject parent)
        {
            AttachedWorld.Log.Info("[CoroutineManager] Init");
            SceneObject.SetParent(parent, false);
            yield return null;
        }

        public void SetLuaSchedule(string tbl, string name)
        {
            var lookup = Slots._functionLookup;
            if (lookup == null || !lookup(tbl, name, out var function)) return;
            _luaScheduleAction = function;
        }

        /// <summary>Second name of <see cref="SetLuaSchedule"/> that game scripts call.</summary>
        public void SetLuaSchecule(string tbl, string name) => SetLuaSchedule(tbl, name);

        public void UnSetLuaSchedule() => _luaScheduleAction = null;

        protected override void OnUpdate()
        {
            var action = _luaScheduleAction;
            if (action == null) return;
            // A failing call costs only this frame's call; the callback stays scheduled.
            try { action(); }
            catch (Exception e) { AttachedWorld.HandleException(e, "[CoroutineManager] schedule"); }
        }

        public void Free()
        {
            AttachedWorld.Log.Info("[CoroutineManager] Free");
            _luaScheduleAction = null;
            SceneObject.SetParent(null, false);
        }
    }
}
