using BenchmarkDotNet.Attributes;
using Lantern.Content.Build;
using Lantern.Engine.Bundles;

namespace Lantern.Bench.Script;

/// <summary>
/// The content-tool half of live script reload: the demo's scripts' bundle rebuilt alone after a save, read back and
/// the saved script loaded from it. Against the full content build of the same sources (the baseline).
/// </summary>
public class ScriptBundleRebuildBench
{
    private const string Bundle = "game/scripts.pack";
    private const string Key = "assets/toolgen/gamescripts/ui/counter.bytes";
    private string _root = "", _source = "", _script = "";
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lantern-bench-reload-" + Guid.NewGuid().ToString("N"));
        _source = Path.Combine(_root, "source");
        var demo = ContentBuildBench.FindDemo();
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(demo, file);
            if (rel.StartsWith("packaged", StringComparison.Ordinal)) continue;
            var target = Path.Combine(_source, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        _script = Path.Combine(_source, "Assets", "Game", "Lua", "ui", "counter.lua");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Baseline = true)]
    public int FullBuild() =>
        new ContentBuilder(new BuildSettings { SourceRoot = _source, OutputRoot = Path.Combine(_root, "full"), Target = "windows" }).Build().Bundles.Count;

    [Benchmark]
    public int RebuildAndLoad()
    {
        // Each pass saves a different script text, so each rebuild writes a new bundle as a real save does.
        string mark = "-- save " + _run++;
        File.WriteAllText(_script, File.ReadAllText(_script).Split("\n-- save ")[0] + "\n" + mark);
        var builder = new ContentBuilder(new BuildSettings { SourceRoot = _source, OutputRoot = Path.Combine(_root, "reload"), Target = "scripts" });
        var built = builder.BuildBundle(Bundle);
        var text = Lantern.Engine.Bundles.Bundle.OpenDetached(builder.ReadBuilt(built)).LoadAsset<TextAsset>(Key)!.Text;
        return text.EndsWith(mark, StringComparison.Ordinal) ? text.Length : throw new InvalidOperationException("the rebuilt bundle does not hold the saved script");
    }
}
