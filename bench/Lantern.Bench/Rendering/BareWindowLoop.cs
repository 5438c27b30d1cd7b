using System.Diagnostics;
using Raylib_cs;

namespace Lantern.Bench.Rendering;

/// <summary>
/// The yardstick of the player's window frame: a 1280x720 window without multisampling that only clears and
/// presents, for a number of frames at a frame rate cap (0: uncapped). It prints how far apart the second half of
/// its frames came, as a player run with a frame limit logs for its own ("[Window] frames ... ms apart"): run
/// `bare-window 1200 0` and the player's `--scene Main --frames 1200 --fps 0` one after the other, several times,
/// and compare pair by pair; at the 60 fps cap compare the processes' CPU time (`/usr/bin/time -v`).
/// </summary>
public static class BareWindowLoop
{
    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length < 1 || !int.TryParse(args[0], out int frames) || frames < 1
            || (args.Length > 1 && (!int.TryParse(args[1], out _) || int.Parse(args[1]) < 0)))
        {
            output.WriteLine("usage: bare-window FRAMES [FPS]   (FPS 0: uncapped; default 60)");
            return 2;
        }
        int fps = args.Length > 1 ? int.Parse(args[1]) : 60;
        var clear = new Color(23, 26, 36, 255);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady())
        {
            output.WriteLine("bare-window: no window (is there a display?)");
            return 1;
        }
        try
        {
            if (fps > 0) Raylib.SetTargetFPS(fps);
            // The second half is timed, as the player times its own frames, with the start-up behind it.
            var watch = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                if (i == frames / 2) watch.Start();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                Raylib.EndDrawing();
            }
            watch.Stop();
            // The loop must have drawn: the front buffer shows the clear colour.
            var shot = Raylib.LoadImageFromScreen();
            var pixel = Raylib.GetImageColor(shot, 640, 360);
            Raylib.UnloadImage(shot);
            Check.Equal((int)clear.R << 16 | clear.G << 8 | clear.B, pixel.R << 16 | pixel.G << 8 | pixel.B, "screen colour");
            int timed = frames - frames / 2;
            output.WriteLine($"bare-window: frames {frames / 2 + 1}-{frames}: {watch.Elapsed.TotalMilliseconds / timed:0.00} ms apart (cap {(fps > 0 ? fps + " fps" : "none")})");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
