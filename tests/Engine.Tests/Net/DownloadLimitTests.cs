/*
 * Runs downloads against a server that misbehaves in two ways, one per path, with a buffer handler
 * and a file handler. An oversized announcement has to be refused from the header, while an
 * endless stream has to be stopped by counting what arrives. Besides the result, the tests compare
 * allocation totals before and after, to show that an announced length alone does not make the
 * client reserve that much memory.
 */
using Lantern.Engine.Net;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Net;

/// <summary>Answers that announce or send more than a download handler takes: the request fails, nothing grows without bound.</summary>
public class DownloadLimitTests
{
    /// <summary>
    /// Shorter than the 30 s the server holds "/huge" open, so the request must fail through its
    /// own limit and not through the server's abort.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // "/huge" announces 1.9 GB and sends a few bytes, then waits; "/endless" streams without a length until stopped.
    private static Task<LoopbackServer> StartHostileServer() => LoopbackServer.StartAsync(async ctx =>
    {
        var chunk = new byte[64 * 1024];
        if (ctx.Request.Path.Value == "/huge")
        {
            // This is below the largest size of a .NET byte array, so a client reserving it in one
            // piece could succeed and would show up in the allocation count.
            ctx.Response.ContentLength = 1_900_000_000;
            await ctx.Response.Body.WriteAsync(chunk.AsMemory(0, 10));
            await ctx.Response.Body.FlushAsync();
            try { await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted); } catch (OperationCanceledException) { }
            ctx.Abort();
            return;
        }
        try
        {
            // The stream ends only when the client disconnects, which can surface as the loop
            // condition, a cancelled write or an I/O error.
            while (!ctx.RequestAborted.IsCancellationRequested)
                await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    });

    public static TheoryData<string, string> Cases => new()
    {
        { "huge", "buffer" },
        { "huge", "file" },
        { "endless", "buffer" },
        { "endless", "file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ABodyOverTheLimitFailsTheRequestAndStopsAtTheLimit(string path, string kind)
    {
        await using var server = await StartHostileServer();
        var dir = Path.Combine(Path.GetTempPath(), "lantern-limit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            const long limit = 1024 * 1024;
            DownloadHandler handler = kind == "buffer"
                ? new DownloadHandlerBuffer { MaxBytes = limit }
                : new DownloadHandlerFile(Path.Combine(dir, "out.bin")) { MaxBytes = limit };
            using var request = new WebRequest(server.BaseUrl + path) { DownloadHandler = handler };
            // The counter is cumulative and covers the whole process, including this server, so
            // the bound of 256 MB is loose yet far below 1.9 GB.
            long allocated = GC.GetTotalAllocatedBytes();

            Assert.True(request.Send().WaitForCompletion(Patience), "request did not finish");

            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.Contains("over the limit of 1048576 bytes", request.Error);
            // One read of 64 KB may cross the limit before it is noticed, so up to 1,048,576 +
            // 65,536 = 1,114,112 bytes are accepted.
            Assert.True(request.DownloadedBytes <= limit + 64 * 1024, request.DownloadedBytes + " bytes received");
            Assert.True(GC.GetTotalAllocatedBytes() - allocated < 256L * 1024 * 1024, "the announced length was reserved");
            // For the file handler this means the partial file is gone; the buffer handler writes
            // none.
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task WithoutALimitAnAnnouncedLengthReservesABoundedBuffer()
    {
        await using var server = await StartHostileServer();
        using var request = new WebRequest(server.BaseUrl + "huge") { DownloadHandler = new DownloadHandlerBuffer(), Timeout = 0 };
        long allocated = GC.GetTotalAllocatedBytes();
        request.Send();
        // Once the ten body bytes are counted, the header with the announced length has been
        // handled, so any reservation based on it is already in the total.
        SpinWait.SpinUntil(() => { request.Poll(); return request.DownloadedBytes >= 10; }, Patience);
        request.Abort();

        Assert.True(GC.GetTotalAllocatedBytes() - allocated < 256L * 1024 * 1024, "1.9 GB reserved before the first byte");
    }
}
