/*
 * Writes small bundles into the headless host's writable folder and reads them back with
 * RetryableRequest, to pin down when getBundle gives a bundle and when it gives null. The
 * constructor sets the static scramble key, WriteBundle saves a bundle and returns its file URL,
 * and a test runs the request either in a bare loop or as a routine over host frames. Dispose
 * resets the static key, so that it does not leak into other tests.
 */
using System.Collections;
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;

namespace Lantern.Shell.Tests.update;

/// <summary>Bundles read through retryable requests, plain and scrambled. The scramble key is this test's own.</summary>
public sealed class RetryableRequestBundleTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    /// <summary>
    /// The cast wraps past 255, so i = 23 gives 258, stored as 2; no value occurs twice in the 32
    /// bytes.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)(i * 11 + 5)).ToArray();
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0 });

    public RetryableRequestBundleTests() => Encryption.SecretKey = Key;

    public void Dispose()
    {
        Encryption.ResetKey();
        _host.Dispose();
    }

    private string WriteBundle(string name, bool scrambled)
    {
        var bytes = new BundleWriter { Name = name }.AddText("assets/toolgen/corescripts/main.lua.bytes", "return 42").ToArray();
        if (scrambled) Encryption.Apply(bytes, Key);
        // The file name gets a suffix that the bundle's inner name lacks: game/core.pack is saved
        // as game/core_ab12.pack.
        string path = Path.Combine(_host.World.Paths.WritableDataPath, name.Replace(".pack", "_ab12.pack"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return "file:///" + path;
    }

    /// <summary>Steps on the spot with a clock that stands still: local reads are never timed out here.</summary>
    private static void StepOnTheSpot(RetryableRequest request)
    {
        request.Clock = () => 0;
        IEnumerator routine = request.Start();
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (routine.MoveNext()) Assert.True(DateTime.UtcNow < limit, "the read did not end");
    }

    private static string? Script(Bundle? bundle) =>
        bundle?.LoadAsset<TextAsset>("assets/toolgen/corescripts/main.lua.bytes")?.Text;

    [Fact]
    public void AScrambledBundleOpensAfterUnscramblingAndNotWithout()
    {
        string url = WriteBundle("game/core.pack", scrambled: true);

        using var plain = RetryableRequest.Bundle(url, 3, 5);
        StepOnTheSpot(plain);
        Assert.True(plain.isDone);
        // The read itself succeeded, so this null comes from opening scrambled bytes without
        // unscrambling them.
        Assert.Null(plain.getBundle(false));

        using var request = RetryableRequest.Get(url, 3, 5);
        // Before the request has run there is nothing to open, and the answer is null rather than
        // an exception.
        Assert.Null(request.getBundle(true));
        StepOnTheSpot(request);
        var bundle = request.getBundle(true);

        Assert.Equal("return 42", Script(bundle));
        // A second call hands back the same instance instead of opening the bytes again.
        Assert.Same(bundle, request.getBundle(true));
    }

    [Fact]
    public void TheBundleFactoryGivesTheDownloadedBundleInAFrameRoutine()
    {
        string url = WriteBundle("game/ui/login.pack", scrambled: false);
        using var request = RetryableRequest.Bundle(url, 3, 5);

        var routine = _host.World.Routines.Start(request.Start());
        NetworkPump.RunWhile(_host, () => routine.IsRunning);

        Assert.Equal("return 42", Script(request.getBundle(false)));
    }

    [Fact]
    public void AFailedReadGivesNoBundle()
    {
        using var request = RetryableRequest.Bundle("file:///" + Path.Combine(_host.World.Paths.WritableDataPath, "nothing.pack"), 2, 5);
        StepOnTheSpot(request);

        Assert.False(request.isDone);
        Assert.StartsWith("Cannot open file: ", request.error);
        Assert.Null(request.getBundle(false));
        Assert.Null(request.getBundle(true));
    }
}
