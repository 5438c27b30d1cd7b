using System.Diagnostics;
using Raylib_cs;

namespace Lantern.Bench.Rendering;

/// <summary>
/// The yardstick of the player's window frame: a 1280x720 window without multisampling that only clears and
/// presents, for a number of frames at a frame rate cap (0: uncapped). Time it as a whole process beside the
/// player run with the same frames and cap, e.g.
/// `/usr/bin/time -v dotnet bench/Lantern.Bench/bin/Release/net10.0/Lantern.Bench.dll bare-window 900 60`
/// against `/usr/bin/time -v dotnet src/Player/bin/Release/net10.0/Lantern.Player.dll --scene Main --frames 900`,
/// and again with fewer frames to take the start-up out.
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
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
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
            output.WriteLine($"bare-window: {frames} frames, {watch.Elapsed.TotalMilliseconds / frames:0.00} ms apart (cap {(fps > 0 ? fps + " fps" : "none")})");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
