using System.Security.Cryptography;
using Lantern.Engine.Net;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Net;

/// <summary>A file download hashed as it arrives gives the digest of exactly the bytes that landed in the file.</summary>
public class DownloadDigestTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300_001)]
    public async Task TheReceivedDigestIsTheDigestOfTheWrittenFile(int size)
    {
        var body = new byte[size];
        new Random(size).NextBytes(body);
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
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
            var handler = new DownloadHandlerFile(target) { Digest = HashAlgorithmName.MD5 };
            using var request = new WebRequest(server.BaseUrl + "body") { DownloadHandler = handler };
            Assert.True(request.Send().WaitForCompletion(TimeSpan.FromSeconds(20)), "request did not finish");

            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(MD5.HashData(body), handler.ReceivedDigest);
            Assert.Equal(MD5.HashData(File.ReadAllBytes(target)), handler.ReceivedDigest);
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
