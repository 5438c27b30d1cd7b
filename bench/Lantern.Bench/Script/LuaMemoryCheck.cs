namespace Lantern.Bench.Script;

/// <summary>
/// Runs 100,000 frames of 200 script-bound objects with Update and prints the managed and Lua heaps along the
/// way: both must stay flat. Run with `dotnet run -c Release --project bench/Lantern.Bench -- lua-memory`.
/// </summary>
public static class LuaMemoryCheck
{
    public static int Run(TextWriter output, int frames = 100_000, int objects = 200)
    {
        using var world = new ScriptWorld(objects);
        long[] managed = new long[11], lua = new long[11];
        for (int i = 0; i <= 10; i++)
        {
            if (i > 0) world.Host.RunFrames(frames / 10);
            world.Lua.Tick();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            world.Lua.luaEnv!.FullGc();
            managed[i] = GC.GetTotalMemory(true);
            lua[i] = world.LuaHeapBytes();
            output.WriteLine($"frame {i * frames / 10,7}: managed {managed[i] / 1024.0,9:0.0} KiB   lua {lua[i] / 1024.0,8:0.0} KiB");
        }
        // Flat: the last reading is within 5 % (and 256 KiB) of the one after warm-up.
        bool ok = Within(managed[1], managed[10]) && Within(lua[1], lua[10]);
        output.WriteLine(ok ? "flat" : "GROWING");
        return ok ? 0 : 1;

        static bool Within(long a, long b) => Math.Abs(b - a) <= Math.Max(256 * 1024, a / 20);
    }
}
