using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lantern.Player.Tests.Window;

/// <summary>
/// An X display for the window tests: the one in DISPLAY, or else a private Xvfb started once for this test run.
/// When neither can be had, <see cref="SkipReason"/> says why and the window tests are skipped.
/// </summary>
internal static class TestDisplay
{
    private static readonly Lazy<(string? Display, string? Reason)> Probe = new(Find);
    private static Process? _xvfb;

    public static string? Display => Probe.Value.Display;
    public static string? SkipReason => Probe.Value.Reason;

    /// <summary>Points this process's native environment at the display (GLFW reads DISPLAY from there, not from .NET's copy).</summary>
    public static void UseInThisProcess()
    {
        if (Display == null) throw new InvalidOperationException(SkipReason);
        if (setenv("DISPLAY", Display, 1) != 0) throw new InvalidOperationException("setenv DISPLAY failed");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static (string?, string?) Find()
    {
        if (!OperatingSystem.IsLinux()) return (null, "window tests need Linux with X (DISPLAY or Xvfb)");
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return (existing, null);
        var (xvfb, display, reason) = StartXvfb();
        if (xvfb == null) return (null, reason);
        _xvfb = xvfb;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(_xvfb);
        return (display, null);
    }

    /// <summary>
    /// A display of its own for one player run whose game reacts to focus: a window that another test opens on the
    /// shared display takes the focus, and the lantern game pauses its level. Null (use the shared display) when no
    /// Xvfb can be started, as on a machine with a real display and no Xvfb.
    /// </summary>
    public static PrivateDisplay? StartPrivate()
    {
        var (xvfb, display, _) = StartXvfb();
        return xvfb != null ? new PrivateDisplay(xvfb, display!) : null;
    }

    public sealed class PrivateDisplay(Process xvfb, string display) : IDisposable
    {
        public string Display { get; } = display;

        public void Dispose()
        {
            Stop(xvfb);
            xvfb.Dispose();
        }
    }

    private static (Process?, string?, string?) StartXvfb()
    {
        string? path = FindOnPath("Xvfb");
        if (path == null) return (null, null, "no DISPLAY and no Xvfb on the PATH (install xvfb, as .ci/run does)");
        try
        {
            var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var xvfb = Process.Start(info)!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            // Xvfb writes the display number it picked once it accepts connections.
            var line = xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                Stop(xvfb);
                return (null, null, "Xvfb did not report a display");
            }
            return (xvfb, ":" + line.Result.Trim(), null);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (null, null, $"could not start Xvfb: {e.Message}");
        }
    }

    private static void Stop(Process? xvfb)
    {
        try { if (xvfb is { HasExited: false }) xvfb.Kill(); }
        catch (InvalidOperationException) { }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
