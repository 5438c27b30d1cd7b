using System.Runtime.InteropServices;
using Lantern.Engine.Core;

namespace Lantern.Player;

/// <summary>
/// Ctrl+C and SIGTERM end the player the way the close button does: the world is asked to quit on its own
/// thread, so the quit hooks run and the screenshot and exit code still come out. The in-process content server's
/// host also claims these signals and, left alone, would only stop itself and leave the player running.
/// </summary>
public static class QuitSignals
{
    public static IDisposable Install(World world)
    {
        var registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }
            .Select(signal => PosixSignalRegistration.Create(signal, context => Handle(world, context)))
            .ToArray();
        return new Registrations(registrations);
    }

    /// <summary>Keeps the process alive for an orderly stop and asks the world to quit at its next dispatch.</summary>
    public static void Handle(World world, PosixSignalContext context)
    {
        context.Cancel = true;
        world.SyncContext.Post(_ => world.Quit(), null);
    }

    private sealed class Registrations(PosixSignalRegistration[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
        }
    }
}
