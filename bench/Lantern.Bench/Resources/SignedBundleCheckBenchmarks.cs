using System.Text;
using BenchmarkDotNet.Attributes;
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Hosting;

namespace Lantern.Bench.Resources;

/// <summary>
/// The bundle manager's check of installed files against the installed signed list (the list verified once, each
/// file hashed once) over 500 MB of bundles, against reading the same files once without a check (the baseline: a
/// start that opens them reads them anyway). Warm page cache.
/// </summary>
public class SignedBundleCheckBenchmarks
{
    private const int Files = 50;
    private const int FileBytes = 10 * 1024 * 1024;

    private string _root = null!;
    private HeadlessHost _host = null!;
    private string[] _names = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lantern-bench-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "game"));
        var random = new Random(500);
        var bytes = new byte[FileBytes];
        var lines = new StringBuilder("1.0.0\n");
        _names = new string[Files];
        for (int i = 0; i < Files; i++)
        {
            random.NextBytes(bytes);
            var name = $"game/data{i}_{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))}.pack";
            File.WriteAllBytes(Path.Combine(_root, name), bytes);
            lines.Append(ResourceInfo.ToLine(name, "", bytes.Length)).Append('\n');
            _names[i] = name;
        }
        var versionFile = Path.Combine(_root, ResourceBase.VersionFileName);
        File.WriteAllText(versionFile, lines.ToString(), new UTF8Encoding(false));
        var keyFile = Path.Combine(_root, "key.pem");
        var publicKey = ContentSigner.WriteKeyPair(keyFile);
        ContentSigner.SignVersionFile(versionFile, _root, File.ReadAllText(keyFile));
        File.Delete(keyFile);
        _host = new HeadlessHost(new HeadlessOptions { WritableDataPath = _root });
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = { new FWData { key = SignedContentList.PublicKeySetting, value = publicKey } } };
        FWConfigInfo.LoadFWConfig();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public long ReadOnce()
    {
        long total = 0;
        var buffer = new byte[1 << 20];
        foreach (var name in _names)
        {
            using var stream = new FileStream(Path.Combine(_root, name), FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            for (int n; (n = stream.Read(buffer)) > 0;) total += n;
        }
        return Check.Equal((long)Files * FileBytes, total, "bytes read");
    }

    [Benchmark]
    public long CheckAgainstTheSignedList()
    {
        // A new check is a new start: the list is verified again and every file hashed once.
        var check = new InstalledContentCheck();
        foreach (var name in _names)
            if (check.Refusal(name) is { } refused) throw new InvalidOperationException(refused);
        return Check.Equal((long)Files * FileBytes, check.BytesHashed, "bytes hashed");
    }
}
