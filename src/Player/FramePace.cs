using System.Diagnostics;
using Lantern.Engine.Logging;
using Lantern.Engine.Raylib;

namespace Lantern.Player;

/// <summary>
/// How far apart the second half of a run's frames came, once the start-up is behind it: a run with a frame limit
/// logs it at the end, so a whole-process timing of the window has its per-frame figure beside it.
/// </summary>
internal sealed class FramePace
{
    private readonly RaylibHost _host;
    private readonly int _from, _to;
    private readonly Stopwatch _clock = new();

    private FramePace(RaylibHost host, int frames)
    {
        _host = host;
        _from = frames / 2;
        _to = frames;
        host.FrameFinished += OnFrame;
    }

    /// <summary>Watches a run of <paramref name="frames"/> frames; null when it is too short to say anything.</summary>
    public static FramePace? Watch(RaylibHost host, int frames) => frames >= 20 ? new FramePace(host, frames) : null;

    private void OnFrame()
    {
        if (_host.FramesRun == _from) _clock.Start();
        else if (_host.FramesRun == _to) _clock.Stop();
    }

    public void Report(EngineLog log)
    {
        _host.FrameFinished -= OnFrame;
        // The frames timed: those after the clock started, up to the limit (fewer when the run ended early).
        int counted = Math.Clamp(_host.FramesRun - _from, 0, _to - _from);
        if (counted == 0) return;
        log.Info($"[Window] frames {_from + 1}-{_from + counted}: {_clock.Elapsed.TotalMilliseconds / counted:0.00} ms apart");
    }
}
