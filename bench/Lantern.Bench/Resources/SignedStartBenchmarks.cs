using BenchmarkDotNet.Attributes;

namespace Lantern.Bench.Resources;

/// <summary>
/// A start of the demo from its installed content, past the splash, with the content checked against its signed
/// list and without (see <see cref="SignedDemo"/>). The difference is the cost of the check; the goal is under 5 %.
/// Each variant runs in its own process, so each has its own process-wide configuration.
/// </summary>
public class SignedStartBenchmarks
{
    private SignedDemo _demo = null!;

    [Params(false, true)]
    public bool Verified;

    [GlobalSetup]
    public void Setup()
    {
        _demo = new SignedDemo(Verified);
        long hashed = _demo.StartToFirstScreen().BytesHashed;
        // The check did its work (or, unverified, none): every file opened was hashed once.
        if (Verified && hashed == 0) throw new InvalidOperationException("the verified start hashed nothing");
        Check.Equal(0L, Verified ? 0L : hashed, "bytes hashed by an unverified start");
        Console.WriteLine($"// {(Verified ? "verified" : "unverified")} start: {hashed} bytes hashed");
    }

    [GlobalCleanup]
    public void Cleanup() => _demo.Dispose();

    [Benchmark]
    public void StartToFirstScreen() => _demo.StartToFirstScreen();
}
