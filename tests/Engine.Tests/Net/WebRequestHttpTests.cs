/*
 * Tests WebRequest over HTTP and HTTPS against servers started on the local machine. Most tests
 * start the shared file server, whose path selects the answer, then use Run to send one request
 * and block until it is done. The assertions separate three outcomes: success, an HTTP error where
 * a response arrived, and a network error where no complete, acceptable response did. Tests that
 * need a broken body or a certificate start a server of their own, and malformed URLs are checked
 * without any server.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Lantern.Engine.Net;
using Lantern.Testing;
using Microsoft.AspNetCore.Http;

namespace Lantern.Engine.Tests.Net;

public class WebRequestHttpTests
{
    /// <summary>
    /// Multiplying by 7 and wrapping at 256 makes a pattern that repeats only after 256 bytes:
    /// index 100 holds 188 and index 900 holds 156. A range read from a slightly wrong offset
    /// therefore fails the comparison.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static Task<LoopbackServer> StartFileServer() => LoopbackServer.StartAsync(async ctx =>
    {
        switch (ctx.Request.Path.Value)
        {
            case "/data.bin":
                // Range processing makes the framework answer 206 with a Content-Range, 416 for a
                // range it cannot satisfy, and send the Accept-Ranges header that the HEAD test
                // reads.
                await Results.File(Body, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(ctx);
                break;
            case "/echo":
                ctx.Response.ContentType = "text/plain";
                // Answers "METHOD content-type body", so one string comparison checks all three
                // parts of what the client sent.
                using (var reader = new StreamReader(ctx.Request.Body))
                    await ctx.Response.WriteAsync(ctx.Request.Method + " " + ctx.Request.ContentType + " " + await reader.ReadToEndAsync());
                break;
            default:
                // "/status/404" answers that status with a short body.
                int status = int.Parse(ctx.Request.Path.Value!.Split('/')[^1]);
                ctx.Response.StatusCode = status;
                ctx.Response.Headers["X-Answer"] = "yes";
                await ctx.Response.WriteAsync("status " + status);
                break;
        }
    });

    /// <summary>
    /// Blocks the test thread until the request is done and returns the same request for the caller
    /// to dispose.
    /// </summary>
    private static WebRequest Run(WebRequest request)
    {
        Assert.True(request.Send().WaitForCompletion(Patience), "request did not finish");
        return request;
    }

    [Theory]
    [InlineData(200, WebRequestResult.Success, null)]
    [InlineData(204, WebRequestResult.Success, null)]
    [InlineData(404, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData(500, WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error")]
    public async Task StatusCodesDecideTheResultAndTheBodyStaysReadable(int status, WebRequestResult result, string? error)
    {
        await using var server = await StartFileServer();
        using var request = Run(WebRequest.Get(server.BaseUrl + "status/" + status));

        Assert.True(request.IsDone);
        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        // An HTTP error and a network error exclude each other here: a 404 or 500 is an answer, so
        // IsNetworkError stays false.
        Assert.Equal(result == WebRequestResult.ProtocolError, request.IsHttpError);
        Assert.False(request.IsNetworkError);
        // The server sets "X-Answer"; the lower-case lookup checks that header names ignore case.
        Assert.Equal("yes", request.GetResponseHeader("x-answer"));
        // A 204 response has no body by definition, so its text is empty rather than "status 204".
        Assert.Equal(status == 204 ? "" : "status " + status, request.Text);
    }

    [Fact]
    public async Task HeadReportsLengthAndHeadersWithoutABody()
    {
        await using var server = await StartFileServer();
        using var request = Run(WebRequest.Head(server.BaseUrl + "data.bin"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(Body.Length, request.ContentLength);
        Assert.Equal("bytes", request.GetResponseHeader("Accept-Ranges"));
        Assert.Equal(0, request.DownloadedBytes);
        // Bytes is null, not an empty array, so callers must not read its length after a HEAD.
        Assert.Null(request.Bytes);
    }

    /// <summary>
    /// Both ends of a range are inclusive: 100 to 199 is 100 bytes and 0 to 0 is one. A null end
    /// reads to the last byte, so 900 onward gives bytes 900 to 999.
    /// </summary>
    [Theory]
    [InlineData(100L, 199L, 100, 100)]
    [InlineData(900L, null, 900, 100)]
    [InlineData(0L, 0L, 0, 1)]
    public async Task RangedGetReturnsExactlyTheRequestedBytes(long from, long? to, int offset, int count)
    {
        await using var server = await StartFileServer();
        using var request = Run(WebRequest.GetRange(server.BaseUrl + "data.bin", from, to));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        // ContentLength is the size of the part, while the full 1000 appears only after the slash
        // in Content-Range, as in "bytes 100-199/1000".
        Assert.Equal(count, request.ContentLength);
        Assert.Equal(Body.AsSpan(offset, count).ToArray(), request.Bytes);
        Assert.Equal($"bytes {offset}-{offset + count - 1}/{Body.Length}", request.GetResponseHeader("Content-Range"));
    }

    [Fact]
    public async Task RangeBeyondTheEndIsAnHttpError()
    {
        await using var server = await StartFileServer();
        // The body has 1000 bytes, so an open range from 5000 has nothing to return and the server
        // answers 416.
        using var request = Run(WebRequest.GetRange(server.BaseUrl + "data.bin", 5000));
        Assert.Equal(416, request.ResponseCode);
        Assert.True(request.IsHttpError);
    }

    [Fact]
    public async Task PostSendsBodyAndContentType()
    {
        await using var server = await StartFileServer();
        using var json = Run(WebRequest.Post(server.BaseUrl + "echo", Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json;charset=UTF-8"));
        using var form = Run(WebRequest.PostForm(server.BaseUrl + "echo", [new("name", "a b&c"), new("n", "1")]));

        // The content type must arrive exactly as given, with its charset and without an added
        // space.
        Assert.Equal("POST application/json;charset=UTF-8 {\"a\":1}", json.Text);
        // A space becomes %20, not a plus sign, and the ampersand inside the value becomes %26 so
        // that it cannot split the pair in two.
        Assert.Equal("POST application/x-www-form-urlencoded name=a%20b%26c&n=1", form.Text);
    }

    [Fact]
    public void ConnectionRefusedIsANetworkError()
    {
        using var request = Run(WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Cannot connect to destination host", request.Error);
        // No response was received, so the code keeps its zero value.
        Assert.Equal(0, request.ResponseCode);
    }

    /// <summary>
    /// An address without a scheme counts as an unsupported protocol, not as a malformed URL. The
    /// malformed cases have a valid scheme but no host, or an IPv6 bracket that is never closed.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x", "Unsupported protocol")]
    [InlineData("127.0.0.1/x", "Unsupported protocol")]
    [InlineData("http://", "Malformed URL")]
    [InlineData("http://[::1/x", "Malformed URL")]
    public void UrlsThatCannotBeSentFailAtOnce(string url, string error)
    {
        // The host is never stepped, so a finished request cannot be the work of a frame's
        // dispatch.
        using var host = new Lantern.Engine.Hosting.HeadlessHost();
        using var request = WebRequest.Get(url).Send();

        // No frame has run: the sender sees the failure right after sending.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public async Task BodyCutShortIsANetworkErrorNotASuccess()
    {
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            // Announces 1000 bytes and sends 300 before dropping the connection; the status was
            // already 200, so only the missing bytes reveal the failure.
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[300]);
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
        });
        using var request = Run(WebRequest.Get(server.BaseUrl + "cut"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Requires some message but does not fix its wording.
        Assert.NotNull(request.Error);
    }

    [Theory]
    [InlineData("accept", WebRequestResult.Success)]
    [InlineData("reject", WebRequestResult.ConnectionError)]
    [InlineData("platform", WebRequestResult.ConnectionError)]
    public async Task HttpsCertificatesGoThroughTheHook(string mode, WebRequestResult expected)
    {
        using var certificate = LoopbackServer.CreateSelfSignedCertificate();
        // Passing a certificate makes the server speak HTTPS, which the next assertion confirms.
        await using var server = await LoopbackServer.StartAsync(ctx => ctx.Response.WriteAsync("secure"), certificate);
        Assert.StartsWith("https://", server.BaseUrl);
        // "00" is too short to equal a real thumbprint, so that hook refuses. With no hook the
        // platform decides, and it refuses a self-signed certificate.
        var hook = mode switch
        {
            "accept" => new PinnedCertificate(certificate.Thumbprint),
            "reject" => new PinnedCertificate("00"),
            _ => null,
        };

        using var request = Run(new WebRequest(server.BaseUrl + "s") { DownloadHandler = new DownloadHandlerBuffer(), CertificateHandler = hook });

        Assert.Equal(expected, request.Result);
        if (hook != null)
        {
            // Shows that the hook was called and saw the server's own certificate, in the refusing
            // case too.
            Assert.Equal(certificate.Thumbprint, hook.Seen);
            // The self-signed chain is untrusted; the hook was told so and decided anyway.
            Assert.NotEqual(SslPolicyErrors.None, hook.Errors);
        }
        if (expected == WebRequestResult.Success) Assert.Equal("secure", request.Text);
        else Assert.Equal("Unable to complete SSL connection", request.Error);
    }

    /// <summary>
    /// Decides by thumbprint alone and only records the platform's errors, so a matching
    /// certificate passes even when its chain is untrusted.
    /// </summary>
    private sealed class PinnedCertificate(string thumbprint) : CertificateHandler
    {
        public string? Seen { get; private set; }
        public SslPolicyErrors Errors { get; private set; }

        public override bool ValidateCertificate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
        {
            // Uses the certificate directly when it already has the richer type and wraps it
            // otherwise. A missing certificate stays null, and null never equals the pinned text,
            // so it is refused.
            var cert = certificate as X509Certificate2 ?? (certificate == null ? null : new X509Certificate2(certificate));
            Seen = cert?.Thumbprint;
            Errors = errors;
            return string.Equals(cert?.Thumbprint, thumbprint, StringComparison.OrdinalIgnoreCase);
        }
    }
}
