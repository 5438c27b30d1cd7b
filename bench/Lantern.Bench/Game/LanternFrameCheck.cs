using System.Diagnostics;
using System.Runtime.InteropServices;
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Audio;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Raylib;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Player;
using Lantern.Player.Scenes;

namespace Lantern.Bench.Game;

/// <summary>
/// Frames of the demo's lantern game once warm: level 1 running with lanterns falling, measured per frame as the
/// main thread's CPU time and the bytes it allocated. "window" runs it in a 1280x720 window (the display's renderer;
/// under Xvfb the software one), otherwise headless. "steer" puts the basket under the lowest lantern before each
/// frame (as the repeat buttons move it), so that most lanterns are caught. Run with
/// `dotnet run -c Release --project bench/Lantern.Bench -- lantern-frames [window] [steer]`.
/// </summary>
public static class LanternFrameCheck
{
    private const int Warm = 120, Measured = 300;

    public static int Run(TextWriter output, bool window, bool steer = false)
    {
        string root = Path.Combine(Path.GetTempPath(), "lantern-frames-" + Guid.NewGuid().ToString("N"));
        try
        {
            string packaged = Path.Combine(root, "packaged"), writable = Path.Combine(root, "writable"), cache = Path.Combine(root, "cache");
            Directory.CreateDirectory(writable);
            Directory.CreateDirectory(cache);
            new ContentBuilder(new BuildSettings { SourceRoot = ContentBuildBench.FindDemo(), OutputRoot = packaged, Target = "windows", ContentVersion = "1.0" }).Build();
            var buildList = new List<SceneEntry> { new("Loader", new LoaderScene()), new("Main", new MainScene()), new("lanterns", new LanternGameScene()) };
            // The loader's road extracts the packaged content once, as a first start does.
            using (var loader = Headless(packaged, writable, cache, buildList))
            {
                PlayerServices.Install(loader.World, null, window: false);
                loader.World.Scenes.LoadScene("Loader");
                Pump(loader.Step, () => loader.Capture.Contains("[Launcher] Init App"), "the loader did not start the game");
            }

            CaptureLogSink capture;
            World world;
            IDisposable host;
            Func<bool> step;
            if (window)
            {
                capture = new CaptureLogSink();
                var log = new EngineLog();
                log.AddSink(capture);
                world = new World(new DataPaths(packaged, writable, cache), RuntimePlatform.Desktop, log);
                foreach (var entry in buildList) world.Scenes.BuildList.Add(entry);
                var raylib = new RaylibHost(world, new RaylibHostOptions { Width = 1280, Height = 720, Title = "Lantern frames", TargetFps = 60, Resizable = false, FixedFrameDuration = 1.0 / 60 });
                host = raylib;
                step = raylib.Step;
            }
            else
            {
                var headless = Headless(packaged, writable, cache, buildList);
                // The draw log is a test aid: the player's headless runs keep it off, and so does this one.
                ((Lantern.Engine.Rendering.NullRenderer)headless.World.Renderer).RecordDraws = false;
                capture = headless.Capture;
                world = headless.World;
                host = headless;
                step = headless.Step;
            }
            using (host)
            {
                World.Current = world;
                PlayerServices.Install(world, null, window);
                using var jit = Environment.GetEnvironmentVariable("LANTERN_JIT_WATCH") == "1" ? new JitWatch() : null;
                if (jit != null) _spans = new();
                // The lanterns scene starts level 1 once the game script is ready.
                world.Scenes.LoadScene("lanterns");
                Pump(step, () => capture.Contains("[lanterns] ready"), "the game did not load", capture);
                // The steering runs before each frame and outside its measurement: it is the player's work, not the game's.
                Action? follow = null;
                if (steer)
                {
                    var lua = (NLua.LuaFunction)LuaManager.Instance.luaEnv!.DoString(@"return function()
                        if Lanterns.pool == nil then return end
                        local low
                        for _, l in ipairs(Lanterns.pool) do
                            if l.live and (low == nil or l.y < low.y) then low = l end
                        end
                        if low ~= nil then Lanterns.basketX = low.x end
                    end", "bench")[0];
                    follow = () => lua.Call();
                }
                // From here every frame is timed, and the one that opens the game on its title screen and the one that
                // starts level 1 (the next) are known by the log; an opening in the frame that finished loading is not
                // timed (NaN).
                double opening = double.NaN, starting = double.NaN;
                var deadline = DateTime.UtcNow.AddSeconds(120);
                while (double.IsNaN(starting))
                {
                    if (DateTime.UtcNow > deadline)
                        throw new InvalidOperationException("the game did not start:\n" + string.Join("\n", capture.AtLeast(LogLevel.Warning).Select(e => e.Message)));
                    bool opened = capture.Contains("[lanterns] the game opened by the lanterns scene");
                    double frameCpu = Measure(step, 1, before: follow).Cpu[0];
                    if (!opened && capture.Contains("[lanterns] the game opened by the lanterns scene")) opening = frameCpu;
                    if (capture.Contains("[lanterns] level 1 started by the lanterns scene")) starting = frameCpu;
                    Thread.Sleep(1);
                }
                var (early, _, _, earlyCompiled) = Measure(step, Warm, before: follow);

                var probe = new EventProbe(world, capture);
                var (cpu, wall, bytes, compiled) = Measure(step, Measured, probe, follow);
                // The pass counts only if the game really ran: a level in play with lanterns on the field.
                var state = LuaManager.Instance.luaEnv!.DoString("return Lanterns.state, Lanterns.spawned", "bench");
                Check.Equal("playing", (string)state[0]!, "game state after the measured frames");
                if (Convert.ToInt32(state[1]) < 3) throw new InvalidOperationException("fewer than 3 lanterns fell: " + state[1]);

                output.WriteLine($"lantern game, level 1, {(window ? "1280x720 window" : "headless 1280x720")}, {Measured} frames after {Warm} warm-up frames{(steer ? ", the basket steered under the lowest lantern" : "")}");
                output.WriteLine($"  the frame that opens the game: {opening:0.000} ms; the one that starts level 1: {starting:0.000} ms");
                output.WriteLine($"  the level's first {Warm} frames: CPU p95 {Percentile(early, 95):0.000} ms, max {early.Max():0.000}, over {Budget} ms: {early.Count(c => c > Budget)} (frames {Over(early)}), compiling new code: {earlyCompiled.Count(c => c > 0)} ({earlyCompiled.Sum()} methods)");
                output.WriteLine($"  main-thread CPU per frame: mean {cpu.Average():0.000} ms, median {Percentile(cpu, 50):0.000}, p95 {Percentile(cpu, 95):0.000}, max {cpu.Max():0.000}, over {Budget} ms: {cpu.Count(c => c > Budget)} (frames {Over(cpu)})");
                // A frame that meets code for the first time (the first catch, the first miss) compiles it on this thread.
                var first = Enumerable.Range(0, Measured).Where(i => compiled[i] > 0).ToArray();
                var rest = Enumerable.Range(0, Measured).Where(i => compiled[i] == 0).Select(i => cpu[i]).DefaultIfEmpty(0).ToArray();
                output.WriteLine($"  frames compiling new code: {first.Length} ({compiled.Sum()} methods; CPU max {first.Select(i => cpu[i]).DefaultIfEmpty(0).Max():0.000} ms); the other {Measured - first.Length}: max {rest.Max():0.000} ms");
                output.WriteLine($"  wall time per frame:       mean {wall.Average():0.000} ms ({1000 / wall.Average():0.0} fps), p95 {Percentile(wall, 95):0.000}");
                output.WriteLine($"  allocated per frame:       mean {bytes.Average():0} B, median {Percentile(bytes.Select(b => (double)b).ToArray(), 50):0} B, max {bytes.Max()} B, frames with 0 B: {bytes.Count(b => b == 0)}/{Measured}");
                probe.Report(output, bytes, compiled);
                // The same screen with the game paused (its per-frame script returns at once): what the shell costs alone.
                LuaManager.Instance.luaEnv!.DoString("Lanterns:TogglePause()", "bench");
                for (int i = 0; i < 30; i++) step();
                var (pausedCpu, _, pausedBytes, _) = Measure(step, 120);
                output.WriteLine($"  paused (shell alone):      CPU mean {pausedCpu.Average():0.000} ms, allocated mean {pausedBytes.Average():0} B per frame");
                if (jit != null)
                {
                    Thread.Sleep(2000);
                    long main = ThreadId();
                    output.WriteLine($"  compile events: {jit.Count}");
                    foreach (var span in _spans!.Where(f => f.Cpu > Budget))
                    {
                        output.WriteLine($"  frame at {span.From:HH:mm:ss.fff}, {span.Cpu:0.00} ms:");
                        foreach (var m in jit.Between(span.From, span.To, main)) output.WriteLine("    " + m);
                    }
                }
                return 0;
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // A frame's main-thread CPU budget in the window.
    private const double Budget = 2.0;

    private static string Over(double[] cpu)
    {
        var over = Enumerable.Range(0, cpu.Length).Where(i => cpu[i] > Budget).Select(i => $"{i + 1}: {cpu[i]:0.00}").ToArray();
        return over.Length == 0 ? "none" : string.Join(", ", over);
    }

    // Set by LANTERN_JIT_WATCH=1: each timed frame's start and end, for naming the code compiled in the long ones.
    private static List<(DateTime From, DateTime To, double Cpu)>? _spans;

    // `before` runs ahead of each frame, outside what is measured (the player's input).
    private static (double[] Cpu, double[] Wall, long[] Bytes, long[] Compiled) Measure(Func<bool> step, int frames, EventProbe? probe = null, Action? before = null)
    {
        var cpu = new double[frames];
        var wall = new double[frames];
        var bytes = new long[frames];
        var compiled = new long[frames];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke();
            probe?.Before();
            var t0 = DateTime.UtcNow;
            double c0 = ThreadCpuMs(), w0 = clock.Elapsed.TotalMilliseconds;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long j0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            step();
            compiled[i] = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - j0;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            cpu[i] = ThreadCpuMs() - c0;
            wall[i] = clock.Elapsed.TotalMilliseconds - w0;
            _spans?.Add((t0, DateTime.UtcNow, cpu[i]));
            probe?.After();
        }
        return (cpu, wall, bytes, compiled);
    }

    /// <summary>
    /// What happened in each measured frame, seen from outside the frame: a catch changes the score text, a miss starts
    /// a sound alone, anything else that changes a text or writes a log line is another event. It also sums the size of
    /// the texts' new strings, the part of an event frame's allocation that a changed text cannot do without.
    /// </summary>
    private sealed class EventProbe
    {
        private readonly UIText[] _texts;
        private readonly string[] _before;
        private readonly UIText? _score;
        private readonly AudioSource[] _sources;
        private readonly CaptureLogSink _capture;
        private readonly Lantern.Engine.Text.FontAtlas[] _atlases;
        private int _shots, _lines, _glyphs;
        private readonly List<(string Kind, long NewTextBytes)> _frames = new();

        public EventProbe(World world, CaptureLogSink capture)
        {
            _texts = world.FindComponents<UIText>(includeInactive: true).ToArray();
            _before = new string[_texts.Length];
            _score = _texts.FirstOrDefault(t => t.SceneObject.Name == "Score" && t.SceneObject.Parent?.Name == "Hud");
            _sources = world.FindComponents<AudioSource>(includeInactive: true).ToArray();
            _capture = capture;
            _atlases = _texts.Select(t => t.Font?.Atlas).OfType<Lantern.Engine.Text.FontAtlas>().Distinct().ToArray();
            if (_score == null) throw new InvalidOperationException("the game has no score text");
        }

        public void Before()
        {
            for (int i = 0; i < _texts.Length; i++) _before[i] = _texts[i].Text;
            _shots = _sources.Sum(s => s.OneShotCount);
            _lines = _capture.Entries.Count;
            _glyphs = _atlases.Sum(a => a.GlyphCount);
        }

        public void After()
        {
            long newText = 0;
            bool changed = false, scored = false;
            for (int i = 0; i < _texts.Length; i++)
            {
                if (ReferenceEquals(_before[i], _texts[i].Text)) continue;
                changed = true;
                scored |= ReferenceEquals(_texts[i], _score);
                newText += StringBytes(_texts[i].Text);
            }
            bool sound = _sources.Sum(s => s.OneShotCount) > _shots, logged = _capture.Entries.Count != _lines;
            string kind = scored ? "catch" : sound && !changed && !logged ? "miss" : changed || sound || logged ? "other event" : "quiet";
            // A text that shows a letter for the first time at its size draws the letter into the atlas: first-time work.
            _frames.Add((_atlases.Sum(a => a.GlyphCount) != _glyphs ? kind + ", new letters" : kind, newText));
        }

        // A .NET string's size on a 64-bit runtime: header, method table, length, the characters and a terminator.
        private static long StringBytes(string s) => (22 + 2L * s.Length + 7) & ~7L;

        public void Report(TextWriter output, long[] bytes, long[] compiled)
        {
            // Frames that ran code for the first time also allocate for that (the runtime's own data), and so do frames
            // that drew letters for the first time (their bitmaps); they are apart.
            var first = Enumerable.Range(0, _frames.Count).Where(i => compiled[i] > 0 || _frames[i].Kind.EndsWith(", new letters")).ToArray();
            if (first.Length > 0)
                output.WriteLine($"  {"first-time frames:",-26} {first.Length} ({string.Join("; ", first.Select(i => _frames[i].Kind + (compiled[i] > 0 ? ", new code" : "") + $" {bytes[i]} B"))})");
            foreach (var kind in new[] { "catch", "miss", "other event", "quiet" })
            {
                var at = Enumerable.Range(0, _frames.Count).Where(i => _frames[i].Kind == kind && compiled[i] == 0).ToArray();
                if (at.Length == 0) continue;
                output.WriteLine($"  {kind + " frames:",-26} {at.Length}, allocated mean {at.Average(i => bytes[i]):0} B, max {at.Max(i => bytes[i])} B; their new texts' strings mean {at.Average(i => _frames[i].NewTextBytes):0} B");
                // What an event frame allocated beyond its new strings, frame by frame.
                var beyond = at.Where(i => bytes[i] != _frames[i].NewTextBytes).Select(i => $"frame {i}: {bytes[i] - _frames[i].NewTextBytes} B").ToArray();
                if (beyond.Length > 0) output.WriteLine($"  {"",-26} beyond their new strings: {string.Join(", ", beyond.Take(12))}");
            }
        }
    }

    private static HeadlessHost Headless(string packaged, string writable, string cache, List<SceneEntry> buildList) => new(new HeadlessOptions
    {
        FrameDuration = 1.0 / 60,
        ScreenWidth = 1280,
        ScreenHeight = 720,
        PackagedDataPath = packaged,
        WritableDataPath = writable,
        TemporaryCachePath = cache,
        BuildList = buildList,
        LoadFirstScene = false,
    });

    private static void Pump(Func<bool> step, Func<bool> done, string failure, CaptureLogSink? log = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new InvalidOperationException(failure + (log == null ? "" : ":\n" + string.Join("\n", log.AtLeast(LogLevel.Warning).Select(e => e.Message))));
            step();
            Thread.Sleep(1);
        }
    }

    private static double Percentile(double[] values, int p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, sorted.Length * p / 100)];
    }


    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern long ThreadId();

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // CLOCK_THREAD_CPUTIME_ID: CPU time of the calling thread (Linux).
    private static double ThreadCpuMs()
    {
        if (ClockGetTime(3, out var t) != 0) throw new InvalidOperationException("clock_gettime failed");
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
