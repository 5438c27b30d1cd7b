using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lantern.Player.Tests;

/// <summary>One player process (the built Lantern.Player.dll) whose console lines are collected as they come.</summary>
internal sealed partial class PlayerProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    public PlayerProcess(params string[] arguments)
        : this(new Dictionary<string, string?>(), arguments)
    {
    }

    /// <summary>A player with these environment variables changed (null: removed).</summary>
    public PlayerProcess(IReadOnlyDictionary<string, string?> environment, params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment)
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lantern.Player.dll"));
        foreach (var a in arguments) info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue("stderr: " + e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int ExitCode => _process.ExitCode;

    public bool Saw(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public int CountOf(string text) => _lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits for a line holding <paramref name="text"/> after the last line holding <paramref name="marker"/>.</summary>
    public bool WaitForAfter(string marker, string text, TimeSpan bound)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < bound && !_process.HasExited)
        {
            var lines = _lines.ToArray();
            int at = Array.FindLastIndex(lines, l => l.Contains(marker, StringComparison.Ordinal));
            if (at >= 0 && lines.Skip(at + 1).Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Waits until a line holds <paramref name="text"/>; false when the process ended or the bound passed first.</summary>
    public bool WaitFor(string text, TimeSpan bound)
    {
        var watch = Stopwatch.StartNew();
        while (!Saw(text))
        {
            if (_process.HasExited || watch.Elapsed > bound) return Saw(text);
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>True when the process ended within <paramref name="bound"/> (its output then read to the end).</summary>
    public bool WaitForExit(TimeSpan bound)
    {
        if (!_process.WaitForExit(bound)) return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>Sends a signal (15 is SIGTERM) without waiting.</summary>
    public void Signal(int signal) => kill(_process.Id, signal);

    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>SIGTERM, then the exit code (killed after 30 s without an exit).</summary>
    public int Terminate()
    {
        Signal(15);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) _process.Kill();
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public string Tail(int count = 25) => string.Join("\n", _lines.TakeLast(count));

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
