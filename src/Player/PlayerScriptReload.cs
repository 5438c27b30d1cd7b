using System.Diagnostics;
using System.Drawing;
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;

namespace Lantern.Player;

/// <summary>
/// Live script reload of --dev runs: every saved Lua source of the game folder is run again in the running
/// environment (see <see cref="ScriptReload"/>), without the patch screen or a restart. A change that does not
/// compile shows on screen and the old code keeps running. Each reload logs how long it took from the save.
/// </summary>
public sealed class PlayerScriptReload : IDisposable
{
    private const double NoticeSeconds = 4;

    private readonly World _world;
    private readonly ScriptWatcher _watcher;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Action<DebugGui> _draw;
    private Dictionary<string, string> _scriptNames = new(StringComparer.Ordinal);
    private string? _notice;
    private bool _noticeIsError;
    private double _noticeUntil;

    private PlayerScriptReload(World world, string sourceRoot)
    {
        _world = world;
        _watcher = new ScriptWatcher(sourceRoot, () => _clock.Elapsed);
        _draw = Draw;
        Rescan();
        DebugGuiPass.For(world).Add(_draw);
        world.Routines.Start(Pump());
        world.Log.Info($"[ScriptReload] watching {_watcher.SourceRoot} ({_scriptNames.Count} scripts)");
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

    public string? Notice => _notice;

    public void Dispose()
    {
        DebugGuiPass.For(_world).Remove(_draw);
        _watcher.Dispose();
    }

    private void Rescan()
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        string root = _watcher.SourceRoot;
        foreach (var asset in SourceTree.Scan(root, PackingRulesSource.Load(root), FWConfigSource.Load(root)))
        {
            if (ScriptName(asset.Key) is { } name) names[Path.GetFullPath(asset.SourcePath)] = name;
        }
        _scriptNames = names;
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
            foreach (var (path, firstSeen) in _watcher.TakeSettled()) ReloadFile(path, firstSeen);
            yield return null;
        }
    }

    private void ReloadFile(string path, TimeSpan firstSeen)
    {
        string full = Path.GetFullPath(path);
        if (!_scriptNames.ContainsKey(full))
        {
            try { Rescan(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentBuildException) { Show($"cannot read the game folder: {e.Message}", error: true); return; }
        }
        if (!_scriptNames.TryGetValue(full, out var name)) return; // a Lua file outside the script folders
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Deleted or still locked by the editor: the next save brings it back.
            _world.Log.Warning($"[ScriptReload] cannot read {full}: {e.Message}");
            return;
        }
        // Editors on Windows often save UTF-8 with a byte-order mark, which Lua reads as a syntax error in a chunk.
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        string shown = Path.GetRelativePath(_watcher.SourceRoot, full).Replace('\\', '/');
        string? error = ScriptReload.Reload(name, bytes);
        double ms = (_clock.Elapsed - firstSeen).TotalMilliseconds;
        if (error != null)
        {
            _world.Log.Error($"[ScriptReload] {shown} not reloaded, the old code keeps running: {error}");
            Show($"{shown} not reloaded, the old code keeps running:\n{error}", error: true);
            return;
        }
        Timings.Add(ms);
        _world.Log.Info($"[ScriptReload] {shown} running {ms:0} ms after the save");
        Show($"{shown} reloaded ({ms:0} ms)", error: false);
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
