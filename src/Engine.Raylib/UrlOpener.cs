using System.Diagnostics;
using Lantern.Engine.Logging;

namespace Lantern.Engine.Raylib;

/// <summary>Opens URLs in the desktop's browser. The URL is one argument of the opener, never part of a shell line.</summary>
public sealed class UrlOpener
{
    private readonly EngineLog _log;

    public UrlOpener(EngineLog log) => _log = log;

    /// <summary>Only these schemes are handed to the desktop; anything else could start a local program.</summary>
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "mailto";

    public void Open(string url)
    {
        if (!IsOpenable(url))
        {
            _log.Warning($"OpenUrl: not an http(s) or mailto URL, not opened: {url}");
            return;
        }
        var info = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) info.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"OpenUrl: could not start the browser: {e.Message}");
        }
    }
}
