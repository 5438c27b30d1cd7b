/*
 * Times a content build of one source tree next to a plain file copy of it. Setup fills the source
 * folder under a unique temp root; both benchmarks read it and write to a numbered folder beside
 * it. Each checks its own output before returning, so the check counts in the measured time.
 */
using BenchmarkDotNet.Attributes;
using Lantern.Content.Build;

namespace Lantern.Bench;

/// <summary>
/// Content build throughput against a plain copy of the same sources (the baseline) in the same run:
/// the demo's sources plus 32 MB of generated assets in 40 folders (about 33.5 MB in all; MB/s = 33.5 / mean seconds).
/// </summary>
[MedianColumn]
public class ContentBuildBench
{
    private string _root = "", _source = "";
    /// <summary>
    /// Numbers the output folders, so no pass writes into one that an earlier pass filled.
    /// </summary>
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lantern-bench-content-" + Guid.NewGuid().ToString("N"));
        _source = Path.Combine(_root, "source");
        CopyTree(FindDemo(), _source);
        // The fixed seed gives the same bytes each time. With i % 40 each folder gets eight files:
        // set0 holds items 0, 40, 80 and on to 280.
        var random = new Random(7);
        for (int i = 0; i < 320; i++)
        {
            var path = Path.Combine(_source, "Assets", "Game", "Data", "set" + (i % 40), $"item{i}.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = new byte[100 * 1024];
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Baseline = true)]
    public int PlainCopy()
    {
        var copy = Path.Combine(_root, "copy" + _run++);
        CopyTree(_source, copy);
        return Check.Equal(Directory.GetFiles(_source, "*", SearchOption.AllDirectories).Length,
            Directory.GetFiles(copy, "*", SearchOption.AllDirectories).Length, "files copied");
    }

    [Benchmark]
    public long Build()
    {
        var result = new ContentBuilder(new BuildSettings { SourceRoot = _source, OutputRoot = Path.Combine(_root, "out" + _run++) }).Build();
        // Every bundle is written with its size, the generated assets among them.
        if (result.SourceBytes < 320 * 100 * 1024) throw new InvalidOperationException("the build did not pack the generated assets");
        return Check.FilesArrived(result.TargetFolder, result.Bundles.Select(b => (b.FileName, b.Size)));
    }

    [IterationCleanup]
    public void RemoveOutputs()
    {
        // Outputs lie beside the source, so its name alone keeps it for the next iteration.
        foreach (var dir in Directory.GetDirectories(_root))
            if (Path.GetFileName(dir) != "source") Directory.Delete(dir, true);
    }

    private static void CopyTree(string from, string to)
    {
        // Only files are listed, so an empty folder is not recreated.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    internal static string FindDemo()
    {
        // Climbs from the binaries' folder to the one holding the solution file. Above the topmost
        // folder Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lantern.slnx"))) dir = dir.Parent;
        return dir != null ? Path.Combine(dir.FullName, "samples", "demo")
            : throw new InvalidOperationException("run the benchmarks from inside the repository");
    }
}
