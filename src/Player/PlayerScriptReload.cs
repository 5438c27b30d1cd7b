using System.Diagnostics;
using System.Drawing;
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Bundles;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;

namespace Lantern.Player;

/// <summary>
/// Live script reload of --dev runs: a saved Lua source of the game folder rebuilds the one bundle that holds it with
/// the content tool (into "live-reload" in the writable data directory), and the changed script, loaded from that
/// bundle, runs again in the running environment (see <see cref="ScriptReload"/>), without the patch screen or a
/// restart. A bundle that does not build or a change that does not compile shows on screen and the old code keeps
/// running. Each reload logs how long it took from the save.
/// </summary>
public sealed class PlayerScriptReload : IDisposable
{
    private const double NoticeSeconds = 4;

    /// <summary>The folder of the writable data directory that the rebuilt bundles are written to.</summary>
    public const string BundleFolderName = "live-reload";

    private sealed record ScriptSource(string Name, string Key, string Bundle);

    private readonly World _world;
    private readonly ScriptWatcher _watcher;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Action<DebugGui> _draw;
    private readonly ContentBuilder _builder;
    private readonly string _bundleFolder;
    private readonly Dictionary<string, string> _rebuilt = new(StringComparer.Ordinal);
    private Dictionary<string, ScriptSource> _scripts = new(StringComparer.Ordinal);
    private string? _notice;
    private bool _noticeIsError;
    private double _noticeUntil;

    private PlayerScriptReload(World world, string sourceRoot)
    {
        _world = world;
        // A reload that fails is shown in the reload's own window.
        ScriptErrorOverlay.LeaveToOthers(world, "[ScriptReload]");
        _watcher = new ScriptWatcher(sourceRoot, () => _clock.Elapsed);
        _draw = Draw;
        _bundleFolder = Path.Combine(world.Paths.WritableDataPath, BundleFolderName);
        // The target only names the folder below the output root: one bundle is built, never a manifest.
        _builder = new ContentBuilder(new BuildSettings { SourceRoot = _watcher.SourceRoot, OutputRoot = _bundleFolder, Target = "scripts" });
        Rescan();
        RemoveEarlierBundles();
        DebugGuiPass.For(world).Add(_draw);
        world.Routines.Start(Pump());
        world.Log.Info($"[ScriptReload] watching {_watcher.SourceRoot} ({_scripts.Count} scripts)");
    }

    /// <summary>Starts watching <paramref name="sourceRoot"/>; null (logged) when it cannot be watched.</summary>
    public static PlayerScriptReload? Start(World world, string sourceRoot)
    {
        try
        {
            return new PlayerScriptReload(world, sourceRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or ContentBuildException)
        {
            world.Log.Error($"[ScriptReload] cannot watch {sourceRoot}: {e.Message}");
            return null;
        }
    }

    /// <summary>Save-to-running times of the reloads so far, in milliseconds.</summary>
    public List<double> Timings { get; } = new();

    /// <summary>Times the rebuilds of a script bundle took so far, in milliseconds.</summary>
    public List<double> BuildTimings { get; } = new();

    /// <summary>Where the rebuilt bundles go (the content tool's target folder below <see cref="BundleFolderName"/>).</summary>
    public string BundleFolder => Path.Combine(_bundleFolder, "scripts");

    public string? Notice => _notice;

    public void Dispose()
    {
        DebugGuiPass.For(_world).Remove(_draw);
        _watcher.Dispose();
        // The rebuilt bundles only served this run's reloads.
        RemoveEarlierBundles();
    }

    private void Rescan()
    {
        var scripts = new Dictionary<string, ScriptSource>(StringComparer.Ordinal);
        string root = _watcher.SourceRoot;
        foreach (var asset in SourceTree.Scan(root, PackingRulesSource.Load(root), FWConfigSource.Load(root)))
        {
            if (ScriptName(asset.Key) is { } name) scripts[Path.GetFullPath(asset.SourcePath)] = new ScriptSource(name, asset.Key, asset.Bundle);
        }
        _scripts = scripts;
    }

    private void RemoveEarlierBundles()
    {
        try
        {
            if (Directory.Exists(_bundleFolder)) Directory.Delete(_bundleFolder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"[ScriptReload] cannot remove {_bundleFolder}: {e.Message}");
        }
    }

    /// <summary>The script name the runtime manager maps back onto <paramref name="assetKey"/>, or null for other assets.</summary>
    public static string? ScriptName(string assetKey)
    {
        const string ending = ".bytes";
        if (!assetKey.EndsWith(ending, StringComparison.Ordinal)) return null;
        string stem = assetKey[..^ending.Length];
        if (stem.StartsWith(LuaManager.GameScriptsPath, StringComparison.Ordinal)) return stem[LuaManager.GameScriptsPath.Length..];
        if (stem.StartsWith(LuaManager.CoreScriptsPath, StringComparison.Ordinal)) return "core/" + stem[LuaManager.CoreScriptsPath.Length..];
        return null;
    }

    private System.Collections.IEnumerator Pump()
    {
        while (true)
        {
            var settled = _watcher.TakeSettled();
            if (settled.Count > 0) ReloadSaved(settled);
            yield return null;
        }
    }

    private void ReloadSaved(List<(string Path, TimeSpan FirstSeen)> saved)
    {
        var changed = new List<(string Full, ScriptSource Script, TimeSpan FirstSeen)>();
        foreach (var (path, firstSeen) in saved)
        {
            string full = Path.GetFullPath(path);
            if (!_scripts.ContainsKey(full))
            {
                try { Rescan(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentBuildException) { Show($"cannot read the game folder: {e.Message}", error: true); return; }
            }
            // A Lua file outside the script folders is no script.
            if (_scripts.TryGetValue(full, out var script)) changed.Add((full, script, firstSeen));
        }
        // Scripts saved together that share a bundle rebuild it once.
        foreach (var group in changed.GroupBy(c => c.Script.Bundle, StringComparer.Ordinal))
        {
            var bundle = Rebuild(group.Key, out string? error);
            foreach (var (full, script, firstSeen) in group)
            {
                string shown = Path.GetRelativePath(_watcher.SourceRoot, full).Replace('\\', '/');
                if (bundle == null) Failed(shown, $"the bundle {group.Key} does not build: {error}");
                else Reload(bundle, shown, script, firstSeen);
            }
            bundle?.Unload(true);
        }
    }

    /// <summary>Builds the bundle with the content tool and opens what it wrote; null with the reason when either fails.</summary>
    private Bundle? Rebuild(string bundleName, out string? error)
    {
        error = null;
        var watch = Stopwatch.StartNew();
        try
        {
            var built = _builder.BuildBundle(bundleName);
            var bundle = Bundle.OpenDetached(_builder.ReadBuilt(built), _world);
            string file = Path.Combine(BundleFolder, built.FileName);
            if (_rebuilt.TryGetValue(bundleName, out var earlier) && earlier != file) RemoveFile(earlier);
            _rebuilt[bundleName] = file;
            BuildTimings.Add(watch.Elapsed.TotalMilliseconds);
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentBuildException or BundleFormatException)
        {
            // Disk full, a read-only data directory, a source locked by the editor or broken packing rules.
            error = e.Message;
            return null;
        }
    }

    private void RemoveFile(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"[ScriptReload] cannot remove the earlier bundle {file}: {e.Message}");
        }
    }

    private void Reload(Bundle bundle, string shown, ScriptSource script, TimeSpan firstSeen)
    {
        if (bundle.LoadAsset<TextAsset>(script.Key) is not { } asset)
        {
            // Deleted again before the build read it: the next save brings it back.
            _world.Log.Warning($"[ScriptReload] {shown} is not in the rebuilt bundle {bundle.Name}");
            return;
        }
        byte[] bytes = asset.Bytes;
        // Editors on Windows often save UTF-8 with a byte-order mark, which Lua reads as a syntax error in a chunk.
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        string? error = ScriptReload.Reload(script.Name, bytes);
        double ms = (_clock.Elapsed - firstSeen).TotalMilliseconds;
        if (error != null)
        {
            Failed(shown, error);
            return;
        }
        Timings.Add(ms);
        _world.Log.Info($"[ScriptReload] {shown} running {ms:0} ms after the save (bundle {bundle.Name} rebuilt in {BuildTimings[^1]:0} ms)");
        Show($"{shown} reloaded ({ms:0} ms)", error: false);
    }

    private void Failed(string shown, string error)
    {
        _world.Log.Error($"[ScriptReload] {shown} not reloaded, the old code keeps running: {error}");
        Show($"{shown} not reloaded, the old code keeps running:\n{error}", error: true);
    }

    private void Show(string text, bool error)
    {
        _notice = text;
        _noticeIsError = error;
        // Errors stay until the next reload replaces them.
        _noticeUntil = error ? double.MaxValue : _world.Time.UnscaledTime + NoticeSeconds;
    }

    private void Draw(DebugGui gui)
    {
        if (_notice == null) return;
        if (_world.Time.UnscaledTime > _noticeUntil)
        {
            _notice = null;
            return;
        }
        var screen = _world.Screen;
        float height = _noticeIsError ? 150 : 56;
        if (gui.BeginWindow(_noticeIsError ? "Script reload failed" : "Script reload", new RectangleF(20, screen.Height - height - 20, Math.Min(900, screen.Width - 40), height)))
        {
            foreach (string line in _notice.Split('\n')) gui.Label(line);
            if (_noticeIsError && gui.Button("Dismiss")) _notice = null;
        }
        gui.EndWindow();
    }
}
