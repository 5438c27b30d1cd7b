/*
 * Checks that a HeadlessHost builds a World with its own storage and log capture, then advances it
 * only when told to. Each test creates a host, drives it through Step, RunFrames, RunSeconds or
 * RunUntil, and reads the outcome from FramesRun, the world's clock or the hook journal that
 * Recorder components fill. Disposal matters as much as stepping, since the host removes folders
 * it made itself but leaves those passed in through its options.
 */
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void StorageLivesInATemporaryFolderThatDisposeRemoves()
    {
        string root;
        using (var host = new HeadlessHost())
        {
            var paths = host.World.Paths;
            Assert.True(Directory.Exists(paths.PackagedDataPath) && Directory.Exists(paths.WritableDataPath) && Directory.Exists(paths.TemporaryCachePath));
            host.World.Preferences.SetInt("a", 1);
            Assert.True(host.World.Preferences.Save());
            File.WriteAllText(Path.Combine(paths.TemporaryCachePath, "x.bin"), "x");
            // The path is taken while the host is alive and checked after disposal. It is the
            // parent of the writable folder, so the check covers the whole temporary tree and
            // relies on that folder sitting directly below the root.
            root = Path.GetDirectoryName(paths.WritableDataPath)!;
        }
        Assert.False(Directory.Exists(root));

        // Folders the test gives are the test's: they stay.
        using var given = new TempDir();
        using (var host = new HeadlessHost(new HeadlessOptions { PackagedDataPath = given.Path, WritableDataPath = given.File("w"), TemporaryCachePath = given.File("c") }))
        {
            host.World.Preferences.SetInt("a", 1);
            host.World.Preferences.Save();
        }
        Assert.True(File.Exists(Path.Combine(given.File("w"), "preferences.json")));
    }

    [Fact]
    public void ProblemsFoundWhileTheWorldIsBuiltReachTheCaptureSink()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("w"));
        // The broken file must exist before the host is constructed, because preferences are read
        // during construction. The error is only captured if the sink is attached before that
        // read.
        File.WriteAllText(Path.Combine(dir.File("w"), "preferences.json"), "{ broken");
        using var host = new HeadlessHost(new HeadlessOptions { PackagedDataPath = dir.File("p"), WritableDataPath = dir.File("w"), TemporaryCachePath = dir.File("c") });
        Assert.True(host.Capture.Contains("[Preferences] Cannot read", Lantern.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void RunUntilStopsWhenTheConditionHoldsOrTheFrameBudgetIsSpent()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.2 });
        // Five frames of 0.2 s reach 1.0 s, and the 1e-9 margin absorbs rounding in the summed
        // doubles. The failed wait then spends its whole budget, 5 + 7 = 12 frames, and 0.6 s
        // takes three more.
        Assert.True(host.RunUntil(() => host.World.Time.GameTime >= 1.0 - 1e-9, 100));
        Assert.Equal(5, host.FramesRun);
        Assert.False(host.RunUntil(() => false, 7));
        Assert.Equal(12, host.FramesRun);
        Assert.Equal(3, host.RunSeconds(0.6));
    }

    [Fact]
    public void QuitRequestEndsSteppingAfterTheFrameThatAsked()
    {
        using var host = new HeadlessHost();
        var quitter = new SceneObject("q").AddComponent<Recorder>();
        quitter.OnUpdateAction = _ => host.World.Quit();
        Assert.Equal(1, host.RunFrames(10));
        // Comparing the filtered lines with a single entry also proves that the quit hook ran
        // exactly once.
        Assert.Equal(["q.Quit"], HookJournal.For(host.World).Lines().Where(l => l == "q.Quit"));
        Assert.False(host.RunUntil(() => false, 5));
        // A world that has quit runs no further frames, so the second wait returns false without
        // adding to the count.
        Assert.Equal(1, host.FramesRun);
    }

    [Fact]
    public void OpenedUrlsAreRecorded()
    {
        using var host = new HeadlessHost();
        host.World.OpenUrl("https://example.invalid/policy");
        host.World.OpenUrl("");
        Assert.Equal(["https://example.invalid/policy"], host.OpenedUrls);
    }

    [Fact]
    public void HostsOnParallelThreadsDoNotInterfere()
    {
        const int Hosts = 4, Frames = 200;
        var results = new (int Updates, int Frame, string Scene, bool CurrentOk, bool OnlyOwn)[Hosts];
        using var start = new Barrier(Hosts);
        var threads = Enumerable.Range(0, Hosts).Select(i => new Thread(() =>
        {
            using var host = new HeadlessHost(new HeadlessOptions
            {
                FrameDuration = 0.01 * (i + 1),
                BuildList = [new SceneEntry("S" + i, new ActionSceneSource(_ => new SceneObject("c" + i).AddComponent<Recorder>()))],
            });
            // The barrier holds every thread until all hosts are built, so that their stepping
            // overlaps.
            start.SignalAndWait();
            bool currentOk = true;
            for (int f = 0; f < Frames; f++)
            {
                host.Step();
                currentOk &= ReferenceEquals(World.Current, host.World);
            }
            var journal = HookJournal.For(host.World);
            results[i] = (journal.Lines().Count(l => l.EndsWith(".Update")), host.World.Time.FrameCount,
                host.World.Scenes.ActiveScene.Name, currentOk, journal.Entries.All(e => e.Who == "c" + i));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // The scene's component gets 199 updates in 200 frames, whereas the component added before
        // stepping in the quit test is updated in its first frame.
        for (int i = 0; i < Hosts; i++)
            Assert.Equal((Frames - 1, Frames, "S" + i, true, true), results[i]);
    }
}
