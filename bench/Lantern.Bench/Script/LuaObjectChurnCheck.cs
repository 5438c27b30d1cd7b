/*
 * Creates and destroys script-bound objects from Lua in waves and compares both heaps before and
 * after. Run loads the Lua functions, makes one warm-up wave, takes a settled reading, repeats
 * waves up to the total and takes a second reading. The Lua global live hands the objects from
 * wave to clear, so the two calls must alternate. The result is 0 on success and 1 on any failure.
 */
namespace Lantern.Bench.Script;

/// <summary>
/// A script creates 100,000 script-bound objects (in waves of 10,000, each living a few frames) and destroys them;
/// afterwards the Lua heap and the managed heap must be back within 10 % of where they were after a warm-up wave.
/// Run with `dotnet run -c Release --project bench/Lantern.Bench -- lua-objects`.
/// </summary>
public static class LuaObjectChurnCheck
{
    /// <summary>
    /// Each object is inactive while its LuaTarget is added, so luaFilename is already set when it
    /// becomes active. Setting live to nil in clear drops the script's references, without which
    /// the Lua collector could not reclaim the wave.
    /// </summary>
    private const string Churn = """
        local SO = Host.Lantern.Engine.Scenes.SceneObject
        local LT = typeof(Host.FW.LuaTarget)
        function wave(n)
            local made = {}
            for i = 1, n do
                local so = SO('churn' .. i)
                so:SetActive(false)
                so:AddComponent(LT).luaFilename = 'bench.mover'
                so:SetActive(true)
                made[i] = so
            end
            live = made
            return n
        end
        function clear()
            local n = 0
            for _, so in ipairs(live) do so:Destroy() n = n + 1 end
            live = nil
            return n
        end
        """;

    public static int Run(TextWriter output, int total = 100_000, int wave = 10_000)
    {
        using var world = new ScriptWorld(0);
        world.Lua.SimpleDoString(Churn, "churn.lua");

        int RunWave()
        {
            int made = Convert.ToInt32(world.Lua.CallFunction("wave", wave)[0]);
            world.Host.RunFrames(3);
            int destroyed = Convert.ToInt32(world.Lua.CallFunction("clear")[0]);
            world.Host.RunFrames(3);
            // A negative result marks a wave whose created or destroyed count differs from the
            // requested size.
            return made == wave && destroyed == wave ? made : -1;
        }

        (long Managed, long Lua) Settle()
        {
            // Repeated passes, because what one collector frees can release objects that the other
            // still held.
            for (int i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                world.Lua.Tick();
                world.Lua.luaEnv!.FullGc();
            }
            return (GC.GetTotalMemory(true), world.LuaHeapBytes());
        }

        // Warm-up: the binding's caches and pools reach their working size.
        if (RunWave() < 0) return Fail(output, "the warm-up wave did not create and destroy every object");
        var before = Settle();
        output.WriteLine($"after warm-up : managed {before.Managed / 1024.0,10:0.0} KiB   lua {before.Lua / 1024.0,9:0.0} KiB");
        int created = 0;
        // The total must be a multiple of the wave size: 25,000 in waves of 10,000 would create
        // 30,000 and fail the count comparison below.
        for (int done = 0; done < total; done += wave)
        {
            int n = RunWave();
            if (n < 0) return Fail(output, $"wave at {done} did not create and destroy every object");
            created += n;
        }
        // Destroyed objects must also have left the scene; having no active scene counts as none
        // left.
        int alive = world.Host.World.Scenes.ActiveScene?.RootObjects.Count(o => o.Name.StartsWith("churn", StringComparison.Ordinal)) ?? 0;
        var after = Settle();
        output.WriteLine($"after {created,7:N0}: managed {after.Managed / 1024.0,10:0.0} KiB   lua {after.Lua / 1024.0,9:0.0} KiB   objects left {alive}");
        bool ok = created == total && alive == 0 && Within(before.Managed, after.Managed) && Within(before.Lua, after.Lua);
        output.WriteLine(ok ? "back within 10 %" : "NOT BACK");
        return ok ? 0 : 1;

        // The limit works both ways, so a heap that shrinks by more than a tenth fails too: from
        // 50,000 bytes, 45,000 to 55,000 passes.
        static bool Within(long a, long b) => Math.Abs(b - a) <= a / 10;
    }

    private static int Fail(TextWriter output, string why)
    {
        output.WriteLine(why);
        return 1;
    }
}
