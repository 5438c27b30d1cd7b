namespace Lantern.Bench.Script;

/// <summary>
/// The JSON decode benchmarks as interleaved rounds (one call of each path per round, in turn), for a machine shared
/// with other work: prints the fastest and the median call of each path and their ratios to System.Text.Json's parse.
/// </summary>
internal static class JsonDecodeCheck
{
    /// <param name="output">Where the figures go.</param>
    /// <param name="rounds">Calls of each path.</param>
    /// <param name="floor">
    /// Also makes the same Lua tables with table constructors, as a yardstick; its garbage is collected during the
    /// decodes that follow it, so compare decode figures only between runs made the same way.
    /// </param>
    public static int Run(TextWriter output, bool floor, int rounds = 60)
    {
        var b = new JsonDocumentBenchmarks();
        b.Setup();
        try
        {
            var all = new (string Name, Action Run)[]
            {
                ("System.Text.Json parse (UTF-8 bytes)", () => b.SystemTextJsonDecodeBytes()),
                ("rapidjson decode (Lua string held)", () => b.RapidJsonDecodeHeld()),
                ("rapidjson decode (from a .NET string)", () => b.RapidJsonDecode()),
                (".NET tree with System.Text.Json's reader", () => b.DotNetTree()),
                ("the same Lua tables from constructors", () => b.PlainLuaTables()),
            };
            var cases = floor ? all : all[..^1];
            var times = new double[cases.Length][];
            for (int c = 0; c < cases.Length; c++) times[c] = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                for (int c = 0; c < cases.Length; c++)
                {
                    long start = System.Diagnostics.Stopwatch.GetTimestamp();
                    cases[c].Run();
                    times[c][r] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }
            foreach (var t in times) Array.Sort(t);
            double parseMin = times[0][0], parseMedian = times[0][rounds / 2];
            for (int c = 0; c < cases.Length; c++)
            {
                double min = times[c][0], median = times[c][rounds / 2];
                output.WriteLine($"{cases[c].Name,-42} fastest {min,7:F2} ms ({min / parseMin,5:F2}x)  median {median,7:F2} ms ({median / parseMedian,5:F2}x)");
            }
            return 0;
        }
        finally
        {
            b.Cleanup();
        }
    }
}
