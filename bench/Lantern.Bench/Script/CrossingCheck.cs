/*
 * Times seven paths of one ScriptCrossingBenchmarks instance and keeps the lowest time per
 * operation of each. Run sets the instance up, goes through the paths in turn once per round, then
 * prints the table and the ratios, and cleans up even if a path throws. It returns 0 whatever the
 * figures are, so it reports and does not judge.
 */
namespace Lantern.Bench.Script;

/// <summary>
/// The crossing benchmarks measured as the fastest of many interleaved rounds, for a machine shared with other work
/// (a statistical run there mostly measures the neighbours): prints each path and its ratio to its bare C API twin.
/// </summary>
internal static class CrossingCheck
{
    public static int Run(TextWriter output, int rounds = 200)
    {
        var b = new ScriptCrossingBenchmarks();
        b.Setup();
        try
        {
            // The ratio lines at the end pick these rows by index, so a row moved or inserted here
            // changes what they compare.
            var cases = new (string Name, Action Run, int PerRun)[]
            {
                ("Lua -> registered C function", b.LuaToRegisteredCFunction, 1000),
                ("Lua -> host method, build-time binding", b.LuaToHostMethod, 1000),
                ("Lua -> host method, reflection", b.LuaToHostMethodByReflection, 1000),
                ("200 raw protected Update calls", b.RawProtectedCalls200, 1),
                ("frame, 200 script-bound objects", b.FrameWith200ScriptObjects, 1),
                ("frame, the same 200 without Update", b.FrameWith200IdleScriptObjects, 1),
                ("frame, no script-bound objects", b.FrameWithoutScriptObjects, 1),
            };
            var best = new double[cases.Length];
            Array.Fill(best, double.MaxValue);
            for (int r = 0; r < rounds; r++)
            {
                for (int c = 0; c < cases.Length; c++)
                {
                    long start = System.Diagnostics.Stopwatch.GetTimestamp();
                    for (int k = 0; k < 20; k++) cases[c].Run();
                    // A path with PerRun 1000 divides its batch by 20,000, a frame path by 20, so
                    // the latter's figure is for one whole frame.
                    double ns = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalNanoseconds / (20.0 * cases[c].PerRun);
                    best[c] = Math.Min(best[c], ns);
                }
            }
            for (int c = 0; c < cases.Length; c++) output.WriteLine($"{cases[c].Name,-42} {best[c],10:F1} ns");
            output.WriteLine($"build-time binding / C function: {best[1] / best[0]:F2}x (reflection {best[2] / best[0]:F2}x)");
            // With 50,000 ns, 20,000 ns idle and 15,000 ns raw, this prints 2.00x and 3.33x.
            output.WriteLine($"200 Updates in a frame (frame - frame without Update) / raw calls: {(best[4] - best[5]) / best[3]:F2}x; whole frame / raw: {best[4] / best[3]:F2}x");
            return 0;
        }
        finally
        {
            b.Cleanup();
        }
    }
}
