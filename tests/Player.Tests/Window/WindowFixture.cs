/*
 * Starts one thread that creates the window, runs queued actions one after another and finally
 * disposes the host. The constructor waits until creation has succeeded, failed or been skipped.
 * Run queues a test body and blocks until it has finished, and Dispose closes the queue so that
 * the thread can leave its loop.
 */
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Engine.Raylib;

namespace Lantern.Player.Tests.Window;

/// <summary>
/// One Raylib window for the in-process renderer tests. GL calls must come from the thread that made the context,
/// so every test body runs on this fixture's own thread through <see cref="Run"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-gl-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null when there is no display or when start-up threw; Host then throws, carrying
    /// _startFailure as its inner exception.
    /// </summary>
    private RaylibHost? _host;
    private Exception? _startFailure;

    public WindowFixture()
    {
        var started = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                if (TestDisplay.SkipReason == null)
                {
                    TestDisplay.UseInThisProcess();
                    var log = new EngineLog();
                    log.AddSink(Capture);
                    var world = new World(new DataPaths(Dir("packaged"), Dir("writable"), Dir("cache")), log: log);
                    _host = new RaylibHost(world, new RaylibHostOptions { Width = 320, Height = 240, TargetFps = 0, Resizable = false });
                }
            }
            catch (Exception e)
            {
                _startFailure = e;
            }
            started.Set();
            // Blocks while the queue is empty and ends once CompleteAdding was called and the
            // queue is drained, so the host is disposed on the thread that made it.
            foreach (var action in _work.GetConsumingEnumerable()) action();
            _host?.Dispose();
        }) { IsBackground = true, Name = "gl" };
        _thread.Start();
        started.Wait();
    }

    /// <summary>Everything the window's world logged.</summary>
    public CaptureLogSink Capture { get; } = new();

    public RaylibHost Host => _host ?? throw new InvalidOperationException("no window", _startFailure);

    /// <summary>Runs <paramref name="body"/> on the GL thread and rethrows what it threw.</summary>
    public void Run(Action<RaylibRenderer> body)
    {
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            // Host is read inside the try, so a missing window also reaches the caller as an
            // exception. Calling Run from within a body would deadlock, since this thread would
            // wait for itself.
            try { body(Host.Renderer); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failure != null) ExceptionDispatchInfo.Throw(failure);
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
        // Without a display the folder was never made; the resulting DirectoryNotFoundException is
        // an IOException and is ignored too.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string Dir(string name)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }
}
