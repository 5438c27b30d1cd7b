/*
 * Pins which RunContext stands behind the static FWConfigInfo, ConfigManager and Encryption
 * members. An entered context decides first and follows the flow into tasks and new threads;
 * without one, the current world's context is used, and without a world the thread's own. The
 * tests write through the statics, switch world, thread or entry, and read again to see whose
 * values come back. Because the statics depend on that surrounding state, the order of entering,
 * creating hosts and setting World.Current matters throughout.
 */
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;

namespace Lantern.Shell.Tests.core;

/// <summary>The configuration restarts keep belongs to one run: runs side by side never see each other's.</summary>
public sealed class RunContextTests
{
    /// <summary>
    /// Limits the waits on the barrier and on threads, so a deadlock fails the test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private static FWConfig Config(params (string Key, string Value)[] entries) =>
        new() { FWConfigData = entries.Select(e => new FWData { key = e.Key, value = e.Value }).ToList() };

    /// <summary>
    /// A key whose bytes all equal the fill, written as hex. Hex(2) is "02" repeated KeyLength
    /// times, so the first byte of the decoded key tells which run it came from.
    /// </summary>
    private static string Hex(byte fill) => Convert.ToHexString(Enumerable.Repeat(fill, Encryption.KeyLength).ToArray());

    [Fact]
    public void WorldsOnTwoThreadsChangeTheirConfigurationAtTheSameTimeAndEachSeesOnlyItsOwn()
    {
        using var bothSet = new Barrier(2);
        var seen = new (string Build, int Language, string RootUrl, byte Key, bool Loaded)[2];
        // An exception that escapes a plain thread ends the process, so each thread stores its own
        // here for the test thread to assert on.
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                using var host = new HeadlessHost();
                // The loader has to be in place before the first GetValue, which loads the
                // configuration through it.
                FWConfigInfo.AssetLoader = _ => Config(("Build", "build" + i), (Encryption.KeySettingName, Hex((byte)(i + 1))));
                Assert.Equal("build" + i, FWConfigInfo.GetValue("Build"));
                ConfigManager.Language = i + 1;
                ConfigManager.RootUrl = "http://run" + i + "/";
                Assert.True(bothSet.SignalAndWait(Bound));
                // Both runs have loaded and changed theirs before either reads again.
                seen[i] = (FWConfigInfo.GetValue("Build"), ConfigManager.Language, ConfigManager.RootUrl, Encryption.SecretKey[0], FWConfigInfo.isConfigLoaded);
            }
            catch (Exception e)
            {
                failures[i] = e;
                // Takes the failed thread out of the barrier, so the other one is released at once
                // rather than waiting out the whole bound.
                bothSet.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(Bound)));
        // Checked before the results: a failed thread leaves its slot at default values, and the
        // comparison would hide the real exception.
        Assert.All(failures, Assert.Null);
        Assert.Equal(("build0", 1, "http://run0/", (byte)1, true), seen[0]);
        Assert.Equal(("build1", 2, "http://run1/", (byte)2, true), seen[1]);
    }

    [Fact]
    public void ANewWorldStartsFromNoChosenLanguageAndItsOwnRestartsKeepTheOne()
    {
        using var first = new HeadlessHost();
        ConfigManager.Language = 2;
        using (var second = new HeadlessHost())
        {
            // Creating the second host made its world current, so the statics now read a fresh
            // context: 0 means no language chosen, and no configuration is loaded.
            Assert.Equal(0, ConfigManager.Language);
            Assert.False(FWConfigInfo.isConfigLoaded);
            ConfigManager.Language = 3;
        }
        // The first world has to be made current again by hand before the statics can read its
        // context.
        World.Current = first.World;
        Assert.Equal(2, ConfigManager.Language);
        Assert.Equal(2, RunContext.Of(first.World).Language);
    }

    [Fact]
    public async Task AnEnteredConfigurationFollowsTheTestAcrossAwaitsEvenWhereAnotherWorldIsCurrent()
    {
        using var other = new HeadlessHost();
        // Written before the entry, so this 1 goes to the other world's context. The last
        // assertion looks for it there.
        ConfigManager.Language = 1;
        var mine = RunContext.EnterNew();
        ConfigManager.Language = 3;
        FWConfigInfo.AssetLoader = _ => Config(("Build", "mine"));

        await Task.Run(async () =>
        {
            // Forces a real suspension, so the code below resumes through the pool and not
            // straight on the caller's path.
            await Task.Delay(1);
            // On a pool thread after an await, another test's world may be current; the entered configuration decides.
            World.Current = other.World;
            try
            {
                Assert.Same(mine, RunContext.Current);
                Assert.Equal(3, ConfigManager.Language);
                Assert.Equal("mine", FWConfigInfo.GetValue("Build"));
            }
            finally
            {
                // The pool thread goes on to serve other work and must not keep this world as its
                // current one.
                World.Current = null;
            }
        });
        World.Current = other.World;
        Assert.Equal(3, ConfigManager.Language);
        // A new thread inherits the entry: it must see 3 and then writes 2 into the entered
        // context. If it saw anything else it would write -1, and the assertion after the join
        // would fail.
        var thread = new Thread(() => mine.Language = ConfigManager.Language == 3 ? 2 : -1);
        thread.Start();
        Assert.True(thread.Join(Bound));
        Assert.Equal(2, ConfigManager.Language);
        // The world that was asked before the entry keeps its own.
        Assert.Equal(1, RunContext.Of(other.World).Language);
    }

    [Fact]
    public void AWorldFirstUsedInsideAnEntryKeepsThatConfigurationAfterIt()
    {
        var run = new RunContext();
        HeadlessHost host;
        using (run.Enter())
        {
            // The world is created and first asked for its context while the entry is active,
            // which ties it to this run for good. Leaving the entry does not undo that.
            host = new HeadlessHost();
            ConfigManager.Language = 2;
            Assert.Same(run, RunContext.Of(host.World));
        }
        using (host)
        {
            // The entry is gone by now, so the context can be reached only through the world.
            World.Current = host.World;
            Assert.Same(run, RunContext.Current);
            Assert.Equal(2, ConfigManager.Language);
        }
        // Without a world and without an entry: this thread's own, not the run's.
        Assert.NotSame(run, RunContext.Current);
    }

    [Fact]
    public void LeavingAnEntryRestoresTheOneBefore()
    {
        var outer = new RunContext();
        var inner = new RunContext();
        using (outer.Enter())
        {
            var exit = inner.Enter();
            Assert.Same(inner, RunContext.Current);
            exit.Dispose();
            // Disposing twice must do nothing more. A second restore would risk leaving the outer
            // entry, which has to stay current until its own using block ends.
            exit.Dispose();
            Assert.Same(outer, RunContext.Current);
        }
        Assert.NotSame(outer, RunContext.Current);
    }

    [Fact]
    public void PartsOfOtherLayersAreKeptPerConfiguration()
    {
        var a = new RunContext();
        var b = new RunContext();
        // Part creates the object on first request and hands back the same instance later, which
        // is why the next line sees the added item. The other context gets its own empty list.
        a.Part<List<string>>().Add("a");
        Assert.Equal(new[] { "a" }, a.Part<List<string>>());
        Assert.Empty(b.Part<List<string>>());
    }
}
