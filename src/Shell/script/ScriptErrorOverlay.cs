using System.Collections.Concurrent;
using System.Drawing;
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Logging;

namespace FW
{
    /// <summary>
    /// Shows script errors on screen during development: every error or exception logged with a script
    /// traceback appears in a window over the game with its message and traceback, until a key press or a
    /// click dismisses it. The game keeps running underneath.
    /// </summary>
    public sealed class ScriptErrorOverlay : ILogSink
    {
        private const int MaxKept = 20;

        // Per world: log tags of tools that show their own errors on screen (the overlay would show them twice).
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ConcurrentDictionary<string, bool>> _shownElsewhere = new();
        private const float CharWidth = 7.5f;

        private readonly World _world;
        private readonly ConcurrentQueue<string> _incoming = new();
        private readonly List<string> _errors = new();
        private bool _keyHeld;
        private bool _buttonHeld;
        private bool _armed;

        private ScriptErrorOverlay(World world) => _world = world;

        /// <summary>Adds the overlay to the world's log and debug GUI.</summary>
        public static ScriptErrorOverlay Install(World world)
        {
            var overlay = new ScriptErrorOverlay(world);
            world.Log.AddSink(overlay);
            DebugGuiPass.For(world).Add(overlay.Draw);
            return overlay;
        }

        /// <summary>Whether the platform shows script errors on screen: the editor and desktop players of development builds.</summary>
        public static bool IsWanted(RuntimePlatform platform, bool releaseBuild) =>
            !releaseBuild && platform is RuntimePlatform.Editor or RuntimePlatform.Desktop;

        /// <summary>The errors on screen now, oldest first.</summary>
        public IReadOnlyList<string> Errors
        {
            get
            {
                Drain();
                return _errors.ToArray();
            }
        }

        public bool Visible => Errors.Count > 0;

        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Error && IsScriptError(message) && !ShownElsewhere(message)) _incoming.Enqueue(message);
        }

        /// <summary>Errors logged with <paramref name="tag"/> at their start are shown by their own tool, not by the overlay.</summary>
        public static void LeaveToOthers(World world, string tag) => _shownElsewhere.GetOrCreateValue(world)[tag] = true;

        private bool ShownElsewhere(string message) =>
            _shownElsewhere.TryGetValue(_world, out var tags) && tags.Keys.Any(t => message.StartsWith(t, StringComparison.Ordinal));

        /// <summary>Closes the overlay as the dismissing key or click does.</summary>
        public void Dismiss()
        {
            Drain();
            _errors.Clear();
            _armed = false;
        }

        internal static bool IsScriptError(string message) =>
            message.Contains("stack traceback:", StringComparison.Ordinal) || message.Contains("LuaScriptException", StringComparison.Ordinal)
            || message.Contains("[string \"", StringComparison.Ordinal);

        private void Drain()
        {
            while (_incoming.TryDequeue(out var message))
            {
                _errors.Add(message);
                if (_errors.Count > MaxKept) _errors.RemoveAt(0);
            }
        }

        private void Draw(DebugGui gui)
        {
            Drain();
            var input = _world.Input;
            // Edges of held state: the backends and the headless host differ in when a press's down flag is seen.
            bool key = input.AnyKey;
            bool button = input.GetPointerButton(0) || input.GetPointerButton(1) || input.TouchCount > 0;
            bool pressed = (key && !_keyHeld) || (button && !_buttonHeld) || input.GetPointerButtonDown(0);
            _keyHeld = key;
            _buttonHeld = button;
            if (_errors.Count == 0) return;
            // A press in the frame the first error appeared is not an answer to it.
            if (_armed && pressed)
            {
                Dismiss();
                return;
            }
            _armed = true;

            var screen = _world.Screen;
            float width = Math.Max(320, screen.Width * 0.9f), height = Math.Max(200, screen.Height * 0.8f);
            var rect = new RectangleF((screen.Width - width) / 2, (screen.Height - height) / 2, width, height);
            string title = _errors.Count == 1 ? "Script error" : "Script errors (" + _errors.Count + ")";
            if (gui.BeginWindow(title, rect))
            {
                gui.Label("Press any key or click to dismiss; the game goes on.");
                gui.Space(6);
                if (gui.BeginScrollView("script-errors", new Vector2(width - 24, height - 80)))
                {
                    int columns = Math.Max(40, (int)((width - 48) / CharWidth));
                    for (int i = _errors.Count - 1; i >= 0; i--)
                    {
                        foreach (var line in Wrap(_errors[i], columns)) gui.Label(line);
                        gui.Space(10);
                    }
                }
                gui.EndScrollView();
            }
            gui.EndWindow();
        }

        private static IEnumerable<string> Wrap(string text, int columns)
        {
            foreach (var raw in text.Replace("\r", "").Replace("\t", "    ").Split('\n'))
            {
                var line = raw;
                while (line.Length > columns)
                {
                    yield return line[..columns];
                    line = "    " + line[columns..];
                }
                yield return line;
            }
        }
    }
}
