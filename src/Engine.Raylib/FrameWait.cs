using System.Runtime.InteropServices;

namespace Lantern.Engine.Raylib;

/// <summary>
/// The window's wait between frames. Raylib's own wait ends in a spin on the clock (5 % of each wait, more CPU per
/// frame than the engine's whole frame on a software renderer); on Linux the kernel's clock sleep is precise
/// enough on its own. Elsewhere Raylib's wait is kept.
/// </summary>
internal static class FrameWait
{
    private const int ClockMonotonic = 1, Interrupted = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    private static extern int ClockNanosleep(int clock, int flags, in TimeSpec request, out TimeSpec remaining);

    public static void Sleep(TimeSpan time)
    {
        if (time <= TimeSpan.Zero) return;
        if (!OperatingSystem.IsLinux())
        {
            Raylib_cs.Raylib.WaitTime(time.TotalSeconds);
            return;
        }
        long ns = time.Ticks * 100;
        var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        // A signal cuts the sleep short; the rest is slept again.
        while (ClockNanosleep(ClockMonotonic, 0, request, out var remaining) == Interrupted) request = remaining;
    }
}
