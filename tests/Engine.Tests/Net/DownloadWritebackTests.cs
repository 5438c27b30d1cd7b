using Lantern.Engine.Net;
using Lantern.Engine.Tests.Support;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Net;

/// <summary>
/// A large body is handed to the disk in steps while it arrives (the file's buffer is pushed to the system first),
/// and a step that the disk refuses ends the download there, visibly, without a file.
/// </summary>
public class DownloadWritebackTests
{
    private const int Step = (int)FileWriteback.StepBytes;

    [Theory]
    [InlineData(Step - 1, false)]
    [InlineData(2 * Step + 12_345, false)]
    [InlineData(2 * Step + 12_345, true)]
    public async Task ALargeBodyIsPushedToTheSystemInStepsAndArrivesWhole(int size, bool inPlace)
    {
        var body = Body(size);
        await using var server = await Serve(body);
        using var dir = new TempDir();
        var target = dir.File("out.bin");
        var flushes = new List<long>();
        var handler = new DownloadHandlerFile(target, path => new WatchedFile(path, flushes, failAt: null)) { WriteInPlace = inPlace, FlushToDisk = false };
        using var request = new WebRequest(server.BaseUrl + "body") { DownloadHandler = handler };
        Assert.True(request.Send().WaitForCompletion(TimeSpan.FromSeconds(20)), "request did not finish");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, File.ReadAllBytes(target));
        // One push per step while receiving (at the step or within the read that crossed it), then the final flush.
        Assert.Equal(size / Step + 1, flushes.Count);
        for (int i = 0; i < flushes.Count - 1; i++)
            Assert.InRange(flushes[i], (i + 1L) * Step, (i + 1L) * Step + 256 * 1024);
        Assert.Equal(size, flushes[^1]);
    }

    [Theory]
    [InlineData("full", false)]
    [InlineData("full", true)]
    [InlineData("read-only", false)]
    public async Task AStepTheDiskRefusesEndsTheDownloadWithTheReasonAndNoFile(string fault, bool inPlace)
    {
        var body = Body(3 * Step);
        await using var server = await Serve(body);
        using var dir = new TempDir();
        var target = dir.File("out.bin");
        Exception refusal = fault == "full"
            ? new IOException("No space left on device : '" + target + "'", 28)
            : new UnauthorizedAccessException("Access to the path '" + target + "' is denied.");
        var handler = new DownloadHandlerFile(target, path => new WatchedFile(path, new List<long>(), failAt: refusal)) { WriteInPlace = inPlace, FlushToDisk = false };
        using (var request = new WebRequest(server.BaseUrl + "body") { DownloadHandler = handler })
        {
            Assert.True(request.Send().WaitForCompletion(TimeSpan.FromSeconds(20)), "request did not finish");

            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.Contains(refusal.Message, request.Error);
            // It stopped at the first step instead of writing on into a refusing disk.
            Assert.InRange(request.DownloadedBytes, 0, Step);
        }
        Assert.Same(refusal, handler.WriteError);
        Assert.Null(handler.ReceivedDigest);
        Assert.Empty(Directory.EnumerateFiles(dir.Path));
    }

    private static byte[] Body(int size)
    {
        var body = new byte[size];
        new Random(size).NextBytes(body);
        return body;
    }

    private static Task<LoopbackServer> Serve(byte[] body) => LoopbackServer.StartAsync(async ctx =>
    {
        ctx.Response.ContentLength = body.Length;
        for (int at = 0; at < body.Length; at += 50_000)
            await ctx.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(50_000, body.Length - at)), ctx.RequestAborted);
    });

    /// <summary>
    /// A real file that records the written length at every push of its buffer, or refuses the first push of data.
    /// Pushes of an empty file (asking a stream for its handle pushes its buffer) are not counted.
    /// </summary>
    private sealed class WatchedFile(string path, List<long> flushes, Exception? failAt)
        : FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920)
    {
        public override void Flush(bool flushToDisk)
        {
            if (Length == 0) return;
            if (failAt != null) throw failAt;
            base.Flush(flushToDisk);
            flushes.Add(Length);
        }
    }
}
