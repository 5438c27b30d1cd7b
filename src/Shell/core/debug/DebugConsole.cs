using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;
using NLua;

namespace FW
{
    /// <summary>
    /// The in-game debug console: F1 or the backquote key shows it. It lists the registered one-click options (the
    /// shell's own are registered at install) and has a Lua prompt that runs a line in the game's environment and
    /// prints the results or the error, with a history walked by the arrow keys or the Prev and Next buttons.
    /// </summary>
    public sealed class DebugConsole
    {
        public const string Title = "Debug console";
        public const string InputId = "console-input";
        public const int MaxOutputLines = 200;
        public const int MaxHistory = 50;

        private static readonly ConditionalWeakTable<World, DebugConsole> Consoles = new();

        private readonly World _world;
        private readonly List<(string Name, Action Run)> _options = new();
        private readonly List<(string Name, Action Run)> _tools = new();
        private readonly List<string> _output = new();
        private readonly List<string> _history = new();
        private int _historyIndex;
        private bool _scrollToEnd;

        private DebugConsole(World world) => _world = world;

        /// <summary>Adds the console to the world's debug GUI with the shell's options registered; hidden until toggled.</summary>
        public static DebugConsole Install(World world)
        {
            ArgumentNullException.ThrowIfNull(world);
            var console = Consoles.GetValue(world, w => new DebugConsole(w));
            if (console._options.Count == 0)
            {
                foreach (var (name, run) in DebugOptions.All) console.Register(name, run);
                DebugGuiPass.For(world).Add(console.Draw);
            }
            return console;
        }

        public static DebugConsole? Of(World world) => Consoles.TryGetValue(world, out var c) ? c : null;

        public bool Visible { get; private set; }

        /// <summary>The prompt's text.</summary>
        public string Input { get; set; } = "";

        public IReadOnlyList<string> Output => _output;
        public IReadOnlyList<string> History => _history;
        public IReadOnlyList<string> OptionNames => _options.Select(o => o.Name).ToArray();

        public void Show() => Visible = true;
        public void Hide() => Visible = false;
        public void Toggle() => Visible = !Visible;

        /// <summary>Adds a one-click option; a later registration of the same name replaces it.</summary>
        public void Register(string name, Action run)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            ArgumentNullException.ThrowIfNull(run);
            int at = _options.FindIndex(o => o.Name == name);
            if (at >= 0) _options[at] = (name, run);
            else _options.Add((name, run));
        }

        /// <summary>Adds a button for another developer tool (the data panel, the frame overlay) beside the options.</summary>
        public void RegisterTool(string name, Action run)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            _tools.RemoveAll(t => t.Name == name);
            _tools.Add((name, run));
        }

        /// <summary>Runs an option by name as its button does; a failure is printed and logged, never thrown.</summary>
        public bool RunOption(string name)
        {
            int at = _options.FindIndex(o => o.Name == name);
            if (at < 0) return false;
            Print(">> " + name);
            try
            {
                _options[at].Run();
            }
            catch (Exception e)
            {
                Print("error: " + e.Message);
                _world.Log.Error($"[DebugConsole] {name} failed: {e}");
            }
            return true;
        }

        /// <summary>
        /// Runs <paramref name="line"/> in the game's Lua environment. An expression prints its values; a statement
        /// prints nothing unless it returns; an error prints its message.
        /// </summary>
        public void Execute(string line)
        {
            line = (line ?? "").Trim();
            if (line.Length == 0) return;
            AddHistory(line);
            Print("> " + line);
            var env = LuaManager.HasInstance ? LuaManager.Instance.luaEnv : null;
            if (env == null || env.IsDisposed)
            {
                Print("error: the Lua environment is not running");
                return;
            }
            try
            {
                LuaFunction chunk;
                try
                {
                    // "return 1 + 2" first, so expressions show their value; a statement does not compile so.
                    chunk = env.Lua.LoadString("return " + line, "console");
                }
                catch (NLua.Exceptions.LuaScriptException)
                {
                    chunk = env.Lua.LoadString(line, "console");
                }
                using (chunk)
                {
                    var results = chunk.Call() ?? Array.Empty<object>();
                    if (results.Length > 0) Print(string.Join("\t", results.Select(Format)));
                }
            }
            catch (Exception e)
            {
                Print("error: " + (e is NLua.Exceptions.LuaScriptException lua && lua.IsNetException && lua.InnerException != null ? lua.InnerException.Message : e.Message));
            }
        }

        /// <summary>Puts the previous line of the history into the prompt (the arrow-up key).</summary>
        public void HistoryBack()
        {
            if (_history.Count == 0) return;
            _historyIndex = Math.Max(0, _historyIndex - 1);
            Input = _history[_historyIndex];
        }

        /// <summary>Puts the next line of the history into the prompt, or empties it past the newest (the arrow-down key).</summary>
        public void HistoryForward()
        {
            if (_history.Count == 0) return;
            _historyIndex = Math.Min(_history.Count, _historyIndex + 1);
            Input = _historyIndex < _history.Count ? _history[_historyIndex] : "";
        }

        public void Print(string text)
        {
            foreach (string line in (text ?? "").Replace("\r", "", StringComparison.Ordinal).Split('\n')) _output.Add(line);
            if (_output.Count > MaxOutputLines) _output.RemoveRange(0, _output.Count - MaxOutputLines);
            _scrollToEnd = true;
        }

        public void ClearOutput() => _output.Clear();

        internal static string Format(object? value) => value switch
        {
            null => "nil",
            bool b => b ? "true" : "false",
            string s => s,
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            long l => l.ToString(CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            LuaTable t => FormatTable(t),
            LuaFunction => "function",
            _ => value.ToString() ?? "",
        };

        // A short look into a table: up to eight fields, nested tables by name only.
        private static string FormatTable(LuaTable table)
        {
            var parts = new List<string>();
            foreach (var key in table.Keys)
            {
                if (parts.Count == 8)
                {
                    parts.Add("…");
                    break;
                }
                object? value = table[key];
                parts.Add(Format(key) + " = " + (value is LuaTable ? "table" : Format(value)));
            }
            return "{ " + string.Join(", ", parts) + " }";
        }

        private void AddHistory(string line)
        {
            if (_history.Count == 0 || _history[^1] != line) _history.Add(line);
            if (_history.Count > MaxHistory) _history.RemoveAt(0);
            _historyIndex = _history.Count;
        }

        private void Draw(DebugGui gui)
        {
            var input = _world.Input;
            if (input.GetKeyDown(Key.F1) || input.GetKeyDown(Key.BackQuote)) Toggle();
            if (!Visible) return;
            if (input.GetKeyDown(Key.Up)) HistoryBack();
            if (input.GetKeyDown(Key.Down)) HistoryForward();
            var screen = _world.Screen;
            var rect = new RectangleF(20, 20, Math.Min(620, screen.Width - 40), Math.Max(200, screen.Height - 40));
            if (gui.BeginWindow(Title, rect))
            {
                gui.Label("Options");
                gui.BeginRow();
                for (int i = 0; i < _options.Count; i++)
                {
                    if (i == 3)
                    {
                        gui.EndRow();
                        gui.BeginRow();
                    }
                    if (gui.Button(_options[i].Name)) RunOption(_options[i].Name);
                }
                gui.EndRow();
                if (_tools.Count > 0)
                {
                    gui.Label("Tools");
                    gui.BeginRow();
                    foreach (var (name, open) in _tools.ToArray())
                        if (gui.Button(name)) open();
                    gui.EndRow();
                }
                gui.Space(6);
                gui.Label("Lua");
                if (gui.BeginScrollView("console-output", new Vector2(0, Math.Max(80, rect.Height - 200))))
                {
                    foreach (string line in _output) gui.Label(line);
                    if (_scrollToEnd)
                    {
                        gui.ScrollPosition = new Vector2(0, float.MaxValue / 4);
                        _scrollToEnd = false;
                    }
                }
                gui.EndScrollView();
                gui.BeginRow();
                Input = gui.TextField(InputId, Input, Math.Max(100, rect.Width - 170));
                bool run = gui.Button("Run") || input.GetKeyDown(Key.Enter);
                if (gui.Button("Prev")) HistoryBack();
                if (gui.Button("Next")) HistoryForward();
                gui.EndRow();
                if (run && Input.Trim().Length > 0)
                {
                    string line = Input;
                    Input = "";
                    Execute(line);
                }
            }
            gui.EndWindow();
        }
    }
}
