using System.Diagnostics;

namespace Lantern.Bench.Net;

/// <summary>
/// The updater's download pass of 200 files of 50 KB with frames paced at 60 per second, as in the window, against
/// the same pass stepped as fast as it goes: downloads are sequential and a file waits for frames, so the paced pass
/// is bound by the frame rate; with 8 files in flight, well under it. Run with `dotnet run -c Release --project bench/Lantern.Bench -- download-frames`.
/// </summary>
public static class DownloadFrameCheck
{
    public static int Run(TextWriter output)
    {
        var bench = new CurlDownloadBenchmarks { Load = "200x50KB" };
        bench.Setup();
        try
        {
            foreach (var concurrency in new[] { 1, 8 })
            {
                foreach (var paced in new double?[] { null, 1.0 / 60.0 })
                {
                    bench.ClearOutput();
                    var watch = Stopwatch.StartNew();
                    long bytes = bench.RunUpdaterPass(paced, out int frames, concurrency);
                    watch.Stop();
                    output.WriteLine($"{concurrency} in flight, {(paced == null ? "unpaced" : "60 fps"),8}: {bytes / 1024} KiB in {watch.Elapsed.TotalSeconds:0.00} s, {frames} frames ({frames / 200.0:0.00} per file)");
                }
            }
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
