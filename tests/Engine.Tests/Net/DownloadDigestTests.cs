/*
 * Downloads random bodies from a loopback server through DownloadHandlerFile and compares the
 * handler's MD5 with one computed separately. The cases vary size, announced length and in-place
 * writing, so that each way of hashing and of writing the file is covered. A transfer that breaks
 * off must leave neither digest nor file. Each download gets a uniquely named folder, which the
 * handler creates and the test deletes even when an assertion fails.
 */
using System.Security.Cryptography;
using Lantern.Engine.Net;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Net;

/// <summary>
/// A file download hashed as it arrives gives the digest of exactly the bytes that landed in the file, whether it is
/// hashed on the receiving thread (small bodies) or beside it (from 1 MB on: announced, or found out while receiving).
/// </summary>
public class DownloadDigestTests
{
    /// <summary>
    /// 300,001 bytes stay below the 1 MB threshold and 1024 * 1024 meets it exactly. 3,000,017
    /// bytes without an announced length cross it only while data is arriving.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(300_001, false, false)]
    [InlineData(300_001, true, true)]
    [InlineData(1024 * 1024, true, false)]
    [InlineData(3_000_017, false, true)]
    [InlineData(3_000_017, true, false)]
    [InlineData(20 * 1024 * 1024 + 5, true, true)]
    public async Task TheReceivedDigestIsTheDigestOfTheWrittenFile(int size, bool lengthAnnounced, bool inPlace)
    {
        var body = new byte[size];
        // Seeding with the size gives the same bytes on every run, so a failing case can be
        // repeated.
        new Random(size).NextBytes(body);
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            // If this is left unset, the client learns the size only as the bytes arrive.
            if (lengthAnnounced) ctx.Response.ContentLength = body.Length;
            // Sent in uneven pieces, so the hash is fed across several reads.
            for (int at = 0; at < body.Length; at += 7777)
            {
                await ctx.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(7777, body.Length - at)));
                await ctx.Response.Body.FlushAsync();
            }
        });
        var dir = Path.Combine(Path.GetTempPath(), "lantern-digest-" + Guid.NewGuid().ToString("N"));
        try
        {
            var target = Path.Combine(dir, "out.bin");
            var handler = new DownloadHandlerFile(target) { Digest = HashAlgorithmName.MD5, WriteInPlace = inPlace };
            using var request = new WebRequest(server.BaseUrl + "body") { DownloadHandler = handler };
            Assert.True(request.Send().WaitForCompletion(TimeSpan.FromSeconds(20)), "request did not finish");

            Assert.Equal(WebRequestResult.Success, request.Result);
            // The target must be the only file, so a download not written in place may leave no
            // temporary file behind.
            Assert.Equal([target], Directory.EnumerateFiles(dir));
            Assert.Equal(MD5.HashData(body), handler.ReceivedDigest);
            // The digest is checked against the bytes sent and against the bytes on disk, so a
            // fault in hashing and a fault in writing both show.
            Assert.Equal(MD5.HashData(File.ReadAllBytes(target)), handler.ReceivedDigest);
            Assert.Equal(size, new FileInfo(target).Length);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// All four cases announce 3,000,000 bytes, above the threshold, and differ in how much arrives
    /// before the cut and in where it is written.
    /// </summary>
    [Theory]
    [InlineData(200_000, false)]
    [InlineData(200_000, true)]
    [InlineData(2_500_000, false)]
    [InlineData(2_500_000, true)]
    public async Task ABodyCutShortGivesNoDigestAndNoFile(int sent, bool inPlace)
    {
        var body = new byte[3_000_000];
        new Random(sent).NextBytes(body);
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, sent));
            await ctx.Response.Body.FlushAsync();
            // The flush sends the partial body first, then the abort ends the connection short of
            // the announced length.
            ctx.Abort();
        });
        var dir = Path.Combine(Path.GetTempPath(), "lantern-digest-" + Guid.NewGuid().ToString("N"));
        try
        {
            var target = Path.Combine(dir, "out.bin");
            var handler = new DownloadHandlerFile(target) { Digest = HashAlgorithmName.MD5, WriteInPlace = inPlace };
            // The request is disposed before the folder is inspected, so its cleanup has run by
            // then. The listing also needs the folder itself to remain, since enumerating a
            // missing one throws.
            using (var request = new WebRequest(server.BaseUrl + "body") { DownloadHandler = handler })
            {
                Assert.True(request.Send().WaitForCompletion(TimeSpan.FromSeconds(20)), "request did not finish");
                Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            }
            Assert.Null(handler.ReceivedDigest);
            Assert.False(File.Exists(target));
            Assert.Empty(Directory.EnumerateFiles(dir));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void WithoutADigestAskedForNoneIsMade()
    {
        using var handler = new DownloadHandlerFile(Path.Combine(Path.GetTempPath(), "unused.bin"));
        Assert.Null(handler.ReceivedDigest);
    }
}
