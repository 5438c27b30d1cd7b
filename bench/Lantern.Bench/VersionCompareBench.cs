using BenchmarkDotNet.Attributes;
using FW;

namespace Lantern.Bench;

/// <summary>
/// Comparing a server version file with the saved one, 20,000 entries each: a tenth of the files changed
/// digest, and every listed file exists on disk (the existence check is part of the cost).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class VersionCompareBench
{
    private const int Entries = 20_000;
    private string _dir = "";
    private List<string> _saved = new(), _server = new();

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lantern-bench-version-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _saved.Add("1.0");
        _server.Add("1.1");
        for (int i = 0; i < Entries; i++)
        {
            string folder = "game/ui/f" + (i % 100);
            Directory.CreateDirectory(Path.Combine(_dir, folder));
            string digest = i.ToString("x32");
            string changed = i % 10 == 0 ? (i + 1).ToString("x32") : digest;
            if (i % 2 == 0)
            {
                _saved.Add($"{folder}/b{i}_{digest}.pack||{i}");
                _server.Add($"{folder}/b{i}_{changed}.pack||{i}");
                File.WriteAllBytes(Path.Combine(_dir, $"{folder}/b{i}_{changed}.pack"), Array.Empty<byte>());
            }
            else
            {
                _saved.Add($"{folder}/c{i}.txt|{digest}|{i}");
                _server.Add($"{folder}/c{i}.txt|{changed}|{i}");
                File.WriteAllBytes(Path.Combine(_dir, $"{folder}/c{i}.txt"), Array.Empty<byte>());
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark]
    // A tenth of the digests changed: exactly those entries come back.
    public int Compare() => Check.Equal(Entries / 10, ResourceBase.Compare(_server, _saved, _dir).Length, "changed entries");
}
