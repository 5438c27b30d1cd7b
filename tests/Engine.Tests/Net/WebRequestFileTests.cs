/*
 * Tests WebRequest where no outside server is needed: file URLs, downloads saved to disk, and
 * aborting. The constructor creates a temporary folder for the test and Dispose deletes it with
 * everything inside. Most tests pass a request through Run, which sends it and blocks until it is
 * done, so their assertions read the final state. The abort test and the last test call Send
 * themselves because they check what is visible right after it, and the last one steps a
 * HeadlessHost to reach the next dispatch.
 */
using System.Collections;
using Lantern.Engine.Hosting;
using Lantern.Engine.Net;
using Lantern.Testing;
using Microsoft.AspNetCore.Http;

namespace Lantern.Engine.Tests.Net;

public sealed class WebRequestFileTests : IDisposable
{
    /// <summary>
    /// An upper bound that turns a hang into a failed assertion; no test expects a request to take
    /// this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and parallel runs cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-net-" + Guid.NewGuid().ToString("N"));

    public WebRequestFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Hands back the same request so that the caller can own it with a using declaration.
    /// </summary>
    private static WebRequest Run(WebRequest request)
    {
        Assert.True(request.Send().WaitForCompletion(Patience), "request did not finish");
        return request;
    }

    [Theory]
    [InlineData("file:///{0}")]
    [InlineData("file://{0}")]
    [InlineData("file:///{1}")]
    [InlineData("file://localhost/{0}")]
    public void FileUrlsReadTheLocalFile(string form)
    {
        // Both the folder and the file name contain a space, so the raw and the percent-encoded
        // URL forms really differ.
        string path = Path.Combine(_dir, "sub dir", "a b.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The cast wraps at 256, so byte 255 is 255 and byte 256 is 0 again.
        var data = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, data);
        string url = string.Format(form, path.TrimStart('/'), Uri.EscapeDataString(path.TrimStart('/')).Replace("%2F", "/"));

        using var request = Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(data.Length, request.DownloadedBytes);
        Assert.Equal(data, request.Bytes);
    }

    [Fact]
    public void MissingFileIsANetworkError()
    {
        using var request = Run(WebRequest.Get("file:///" + Path.Combine(_dir, "missing.txt")));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Cannot open file: ", request.Error);
        Assert.Equal(0, request.DownloadedBytes);
    }

    [Fact]
    public async Task DownloadToFileReplacesTheTargetOnlyOnSuccess()
    {
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            if (ctx.Request.Path == "/cut")
            {
                // Promises 100,000 bytes but sends 40,000. The flush pushes them out before the
                // abort, so the client fails in the middle of a body.
                ctx.Response.ContentLength = 100_000;
                await ctx.Response.Body.WriteAsync(new byte[40_000]);
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return;
            }
            // The 404 still carries a body, so a download that saved whatever arrived would
            // overwrite the target.
            if (ctx.Request.Path == "/gone") ctx.Response.StatusCode = 404;
            await ctx.Response.WriteAsync("fresh content");
        });
        string target = Path.Combine(_dir, "out", "file.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");

        using (var cut = Run(WebRequest.GetToFile(server.BaseUrl + "cut", target)))
            Assert.True(cut.IsNetworkError);
        using (var gone = Run(WebRequest.GetToFile(server.BaseUrl + "gone", target)))
            Assert.True(gone.IsHttpError);
        Assert.Equal("old", File.ReadAllText(target));

        using (var ok = Run(WebRequest.GetToFile(server.BaseUrl + "ok", target)))
            Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal("fresh content", File.ReadAllText(target));
        // The folder holds the target alone, so neither the two failures nor the success left a
        // partial file beside it.
        Assert.Equal(["file.txt"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Fact]
    public void HandlerThatCannotWriteGivesADataProcessingError()
    {
        string source = Path.Combine(_dir, "src.txt");
        File.WriteAllText(source, "x");
        // A regular file stands where the target's parent folder should be, so the write fails
        // even though the source reads well.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where a folder is needed");

        using var request = Run(WebRequest.GetToFile("file:///" + source, Path.Combine(blocker, "x.txt")));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith("Data Processing Error", request.Error);
    }

    [Fact]
    public void AbortEndsTheRequestAtOnce()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/never");
        request.Send();
        request.Abort();
        // Checked before any waiting: Abort itself must finish the request.
        Assert.True(request.IsDone);
        // The network thread finishing later cannot change the outcome.
        request.WaitForCompletion(Patience);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    /// <summary>
    /// The sizes cover empty, one byte, exactly 256 KiB (262,144), one byte more, and 3,145,735
    /// bytes, which is no whole number of 256 KiB blocks.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(256 * 1024)]
    [InlineData(256 * 1024 + 1)]
    [InlineData(3 * 1024 * 1024 + 7)]
    public void LocalFilesOfEverySizeArriveWholeWhetherReadOnTheSpotOrOnAWorker(int size)
    {
        string path = Path.Combine(_dir, "sized.bin");
        var data = new byte[size];
        // Seeding with the size makes a failing case repeat with the same bytes.
        new Random(size).NextBytes(data);
        File.WriteAllBytes(path, data);

        using var get = Run(WebRequest.Get("file:///" + path));
        using var head = Run(WebRequest.Head("file:///" + path));

        Assert.Equal(WebRequestResult.Success, get.Result);
        Assert.Equal(size, get.DownloadedBytes);
        Assert.Equal(data, get.Bytes);
        Assert.Equal(WebRequestResult.Success, head.Result);
        // HEAD learns the size from the file without delivering any of it, hence a full
        // ContentLength beside zero DownloadedBytes.
        Assert.Equal(size, head.ContentLength);
        Assert.Equal(0, head.DownloadedBytes);
    }

    /// <summary>Records on which thread the handler was called.</summary>
    private sealed class ThreadRecordingHandler : DownloadHandler
    {
        /// <summary>
        /// Stays null until Complete has run, so comparing it with a thread id also proves
        /// completion.
        /// </summary>
        public int? CompletedOn;
        public long Received;

        protected internal override void Receive(ReadOnlySpan<byte> data) => Received += data.Length;

        protected internal override void Complete() => CompletedOn = Environment.CurrentManagedThreadId;
    }

    [Fact]
    public void ASmallLocalFileIsReadWithinSendYetShownToTheGameAtTheNextDispatchStep()
    {
        string path = Path.Combine(_dir, "small.bin");
        File.WriteAllBytes(path, new byte[5000]);
        using var host = new HeadlessHost();
        var handler = new ThreadRecordingHandler();
        using var request = new WebRequest("file:///" + path) { DownloadHandler = handler };
        // Stays -1 until the routine resumes after its yield.
        int resumedInFrame = -1;
        // Start runs Waiter up to its first yield, so Send has already been called when the
        // assertions below execute.
        host.World.Routines.Start(Waiter());

        IEnumerator Waiter()
        {
            request.Send();
            yield return request;
            resumedInFrame = host.World.Time.FrameCount;
        }

        // Read on the spot, on the sending thread, but the game sees nothing before a frame runs.
        Assert.Equal(Environment.CurrentManagedThreadId, handler.CompletedOn);
        Assert.Equal(5000, handler.Received);
        Assert.False(request.IsDone);
        Assert.Equal(0, request.DownloadedBytes);
        Assert.Equal(0, request.ResponseCode);

        // Taken before the step, so frame + 1 shows that publishing the result and resuming the
        // routine happen in the same, very next frame.
        int frame = host.World.Time.FrameCount;
        host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(5000, request.DownloadedBytes);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(frame + 1, resumedInFrame);
    }
}
