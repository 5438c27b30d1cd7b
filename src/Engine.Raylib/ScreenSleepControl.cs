using System.Diagnostics;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Applies <see cref="ScreenInfo.SleepTimeout"/> on the desktop: while it is "never sleep", the screen saver's idle
/// timer is reset every half minute through xdg-screensaver (where installed); any other value leaves the
/// desktop's own setting alone.
/// </summary>
internal sealed class ScreenSleepControl
{
    private const double ResetInterval = 30;
    private readonly EngineLog _log;
    private double _lastReset = double.NegativeInfinity;
    private bool _unavailable;

    public ScreenSleepControl(EngineLog log) => _log = log;

    public void Apply(int sleepTimeout, double nowSeconds)
    {
        if (sleepTimeout != ScreenInfo.NeverSleep || _unavailable || !OperatingSystem.IsLinux()) return;
        if (nowSeconds - _lastReset < ResetInterval) return;
        _lastReset = nowSeconds;
        var info = new ProcessStartInfo("xdg-screensaver") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("reset");
        try
        {
            using var p = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            _unavailable = true;
            _log.Info("screen sleep setting not applied: xdg-screensaver is not installed");
        }
    }
}
