/*
 * Runs one hand-written mode when the first argument matches a known word exactly, and otherwise
 * hands all the arguments to BenchmarkDotNet. A mode gets the console as its output, and its
 * return value becomes the exit code. Each test checks the argument count first, so an empty
 * command line falls through to the benchmark switcher instead of failing on the index.
 */
using BenchmarkDotNet.Running;

namespace Lantern.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Long-running measurements that are not statistical benchmarks.
        if (args.Length > 0 && args[0] == "crossing") return Script.CrossingCheck.Run(Console.Out);
        if (args.Length > 0 && args[0] == "json-decode") return Script.JsonDecodeCheck.Run(Console.Out, floor: args.Length > 1 && args[1] == "floor");
        if (args.Length > 0 && args[0] == "lua-memory") return Script.LuaMemoryCheck.Run(Console.Out);
        if (args.Length > 0 && args[0] == "serve-downloads") return Net.DownloadProcesses.Serve(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "update-pass") return Net.DownloadProcesses.Pass(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "download-frames") return Net.DownloadFrameCheck.Run(Console.Out);
        if (args.Length > 0 && args[0] == "bare-window") return Rendering.BareWindowLoop.Run(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "lua-objects") return Script.LuaObjectChurnCheck.Run(Console.Out);
        if (args.Length > 0 && args[0] == "later-start") return Game.LaterStart.Run(args[1..], Console.Out);
        // Contains looks through the whole array, so window and steer may come in either order.
        if (args.Length > 0 && args[0] == "lantern-frames") return Game.LanternFrameCheck.Run(Console.Out, window: args.Contains("window"), steer: args.Contains("steer"));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
