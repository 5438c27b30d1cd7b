using System.Collections;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Repeating and one-shot timers on game time for the game scripts, and a few clock readings.</summary>
    public class TimeManager : SingletonMono<TimeManager>, IManager
    {
        public class Timer
        {
            public float interval;
            public int repeatCount;
            public float elapsed;
            public int executedCount;
            public Action callback = null!;
            internal bool removed;
        }

        private readonly List<Timer> _timers = new();
        private readonly List<Timer> _pass = new();
        private DateTime _startTime;

        /// <summary>Timers in append order (read-only view for tools and tests).</summary>
        public IReadOnlyList<Timer> Timers => _timers;

        /// <summary>Wall-clock seconds since <see cref="Init"/>.</summary>
#pragma warning disable RS0030 // Seconds and Milliseconds are wall-clock time by contract
        public double Seconds => (DateTime.Now - _startTime).TotalSeconds;
#pragma warning restore RS0030

        /// <summary>Wall-clock milliseconds since <see cref="Init"/>.</summary>
#pragma warning disable RS0030 // Seconds and Milliseconds are wall-clock time by contract
        public double Milliseconds => (DateTime.Now - _startTime).TotalMilliseconds;
#pragma warning restore RS0030

        /// <summary>The last frame's duration in game time.</summary>
        public double Interval => World?.Time.DeltaTime ?? 0;

        /// <summary>Unscaled engine time since start.</summary>
        public float unscaledTime => (float)(World?.Time.UnscaledTime ?? 0);

        public IEnumerator Init(SceneObject parent)
        {
            AttachedWorld.Log.Info("[TimeManager] Init");
            SceneObject.SetParent(parent, false);
#pragma warning disable RS0030 // Seconds and Milliseconds are wall-clock time by contract
            _startTime = DateTime.Now;
#pragma warning restore RS0030
            yield return null;
        }

        public void Free()
        {
            AttachedWorld.Log.Info("[TimeManager] Free");
            SceneObject.SetParent(null, false);
        }

        public void AddTimer(float interval, int repeatCount, Action callback)
        {
            if (callback == null) return;
            _timers.Add(new Timer { interval = interval, repeatCount = repeatCount, callback = callback });
        }

        /// <summary>Removes every timer whose callback equals <paramref name="callback"/> (same target and method).</summary>
        public void RemoveTimer(Action callback)
        {
            if (callback == null) return;
            _timers.RemoveAll(t =>
            {
                if (!t.callback.Equals(callback)) return false;
                t.removed = true;
                return true;
            });
        }

        public void ClearAll()
        {
            foreach (var t in _timers) t.removed = true;
            _timers.Clear();
        }

        protected override void OnUpdate()
        {
            if (_timers.Count == 0) return;
            float d = (float)AttachedWorld.Time.DeltaTime;
            // The pass works on a snapshot, back to front: records appended by a callback wait for the next
            // frame, and records a callback removes are skipped, so nothing fires twice. Spent records are only
            // marked here and dropped in one sweep afterwards, so a frame costs one walk however many expire.
            _pass.Clear();
            _pass.AddRange(_timers);
            bool spent = false;
            try
            {
                for (int i = _pass.Count - 1; i >= 0; i--)
                {
                    var timer = _pass[i];
                    if (timer.removed) continue;
                    timer.elapsed += d;
                    if (timer.elapsed < timer.interval) continue;
                    timer.elapsed -= timer.interval;
                    timer.executedCount++;
                    Fire(timer);
                    if (timer.repeatCount > 0 && timer.executedCount >= timer.repeatCount && !timer.removed)
                    {
                        timer.removed = true;
                        spent = true;
                    }
                }
            }
            finally
            {
                _pass.Clear();
                if (spent) RemoveSpent();
            }
        }

        // In place and without a predicate: the first one-shot timer of a run to end would otherwise make the
        // (then cached) predicate in the middle of play.
        private void RemoveSpent()
        {
            int kept = 0;
            for (int i = 0; i < _timers.Count; i++)
                if (!_timers[i].removed) _timers[kept++] = _timers[i];
            _timers.RemoveRange(kept, _timers.Count - kept);
        }

        // A failing callback ends only its own call: the firing counts, the other timers still run this frame.
        private void Fire(Timer timer)
        {
            try
            {
                timer.callback();
            }
            catch (Exception e)
            {
                AttachedWorld.HandleException(e, "[TimeManager] timer callback");
            }
        }
    }
}
