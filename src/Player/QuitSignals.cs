using System.Runtime.InteropServices;
using Lantern.Engine.Core;

namespace Lantern.Player;

/// <summary>
/// Ctrl+C and SIGTERM end the player the way the close button does: the world is asked to quit on its own
/// thread, so the quit hooks run and the screenshot and exit code still come out. The in-process content server's
/// host also claims these signals and, left alone, would only stop itself and leave the player running.
/// A second signal while that quit is still pending ends the process at once with 128 + the signal number: the
/// main thread may be stuck (a script that never returns) and would never see the first.
/// </summary>
public sealed class QuitSignals
{
    private readonly World _world;
    private readonly Action<int> _exit;
    private int _signals;

    /// <param name="world">The world asked to quit on the first signal.</param>
    /// <param name="exit">Ends the process with a code; by default at once, without waiting for anything.</param>
    public QuitSignals(World world, Action<int>? exit = null)
    {
        _world = world;
        _exit = exit ?? ExitNow;
    }

    public static IDisposable Install(World world)
    {
        var handler = new QuitSignals(world);
        var registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }
            .Select(signal => PosixSignalRegistration.Create(signal, handler.Handle))
            .ToArray();
        return new Registrations(registrations);
    }

    /// <summary>
    /// The first signal keeps the process alive for an orderly stop and asks the world to quit at its next dispatch;
    /// any later one ends the process.
    /// </summary>
    public void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref _signals) == 1)
        {
            _world.SyncContext.Post(_ => _world.Quit(), null);
            return;
        }
        int code = 128 + SignalNumber(context.Signal);
        Console.Error.WriteLine($"[Player] second {context.Signal}: the main thread did not stop, exiting now ({code})");
        _exit(code);
    }

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        PosixSignal.SIGTERM => 15,
        _ => 1,
    };

    // Environment.Exit would run the exit handlers, and the in-process server's host waits in one of them for the
    // main thread that is stuck.
    private static void ExitNow(int code)
    {
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        SysExit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void SysExit(int status);

    private sealed class Registrations(PosixSignalRegistration[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
        }
    }
}
