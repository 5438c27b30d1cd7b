/*
 * Checks which redirects WebRequest follows, which it refuses and which it logs. Start launches a
 * local server that redirects as its query asks, and Go builds the matching URL. Run ties the
 * request to the test's HeadlessHost world before sending, so that the log lines can be read from
 * the host's Capture. Refused redirects and endless loops both end as connection errors, told
 * apart by their message.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Lantern.Engine.Hosting;
using Lantern.Engine.Net;
using Lantern.Testing;
using Microsoft.AspNetCore.Http;

namespace Lantern.Engine.Tests.Net;

/// <summary>Redirects are followed over http and https only, never from https down to http, and a change of host is logged.</summary>
public sealed class WebRequestRedirectTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Created for each test, so its captured log holds nothing from other tests.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    // "/go?to=URL" redirects with the status of "code" (302 by default); "/data" answers its method.
    private static Task<LoopbackServer> Start(X509Certificate2? certificate = null) => LoopbackServer.StartAsync(async ctx =>
    {
        // Points back to itself, so a client that follows redirects never reaches a final answer.
        if (ctx.Request.Path == "/loop")
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.Headers.Location = "/loop";
            return;
        }
        if (ctx.Request.Path == "/go")
        {
            // A missing or non-numeric code falls back to 302.
            ctx.Response.StatusCode = int.TryParse(ctx.Request.Query["code"], out var code) ? code : 302;
            ctx.Response.Headers.Location = ctx.Request.Query["to"].ToString();
            return;
        }
        await ctx.Response.WriteAsync("data by " + ctx.Request.Method);
    }, certificate);

    /// <summary>
    /// An async test can continue on another thread after awaiting its server, so the world is made
    /// current and bound to the calling thread just before Send. Without this the request could be
    /// sent from a thread the world does not regard as its own.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        Lantern.Engine.Core.World.Current = _host.World;
        _host.World.BindToCurrentThread();
        Assert.True(request.Send().WaitForCompletion(Patience), "request did not finish");
        return request;
    }

    /// <summary>
    /// Escaping keeps the whole target inside one query value: "/data" gives
    /// "go?code=302&amp;to=%2Fdata". Unescaped, an ampersand in the target would start a new
    /// parameter.
    /// </summary>
    private static string Go(string from, string to, int code = 302) => from + "go?code=" + code + "&to=" + Uri.EscapeDataString(to);

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task ARedirectOnTheSameHostIsFollowedQuietly(int code)
    {
        await using var server = await Start();
        // The target is a relative path, so the client must resolve it against the URL that sent
        // the redirect.
        using var request = Run(WebRequest.Get(Go(server.BaseUrl, "/data", code)));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("data by GET", request.Text);
        Assert.False(_host.Capture.Contains("[WebRequest] redirected to another host"));
    }

    [Fact]
    public async Task ARedirectToAnotherHostIsFollowedAndLogged()
    {
        // Both servers run at once on this machine, so they differ by port, and that already
        // counts as another host.
        await using var first = await Start();
        await using var second = await Start();
        using var request = Run(WebRequest.Get(Go(first.BaseUrl, second.BaseUrl + "data")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("data by GET", request.Text);
        // The logged source ends at "go": the query string is left out of the message.
        Assert.True(_host.Capture.Contains("[WebRequest] redirected to another host: " + first.BaseUrl + "go -> " + second.BaseUrl + "data"));
    }

    /// <summary>
    /// A file URL works when requested directly, but a server must not be able to steer a request
    /// to one. The message names just the scheme, not the full target.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "Redirect to an unsupported protocol refused: file")]
    [InlineData("ftp://127.0.0.1/x", "Redirect to an unsupported protocol refused: ftp")]
    public async Task ARedirectToAnotherProtocolIsRefused(string to, string error)
    {
        await using var server = await Start();
        using var request = Run(WebRequest.Get(Go(server.BaseUrl, to)));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public async Task ARedirectFromHttpsToHttpIsRefused()
    {
        using var certificate = LoopbackServer.CreateSelfSignedCertificate();
        await using var secure = await Start(certificate);
        await using var plain = await Start();
        using var request = Run(new WebRequest(Go(secure.BaseUrl, plain.BaseUrl + "data"))
        {
            DownloadHandler = new DownloadHandlerBuffer(),
            CertificateHandler = new Pinned(certificate.Thumbprint),
        });

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Redirect from https to http refused: " + plain.BaseUrl + "data", request.Error);
    }

    [Fact]
    public async Task ARedirectLoopEndsWithAnError()
    {
        await using var server = await Start();
        using var request = Run(WebRequest.Get(server.BaseUrl + "loop"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Too many redirects", request.Error);
    }

    /// <summary>
    /// Accepts a certificate by thumbprint and ignores the reported errors; with no certificate the
    /// comparison is against null and fails.
    /// </summary>
    private sealed class Pinned(string thumbprint) : CertificateHandler
    {
        public override bool ValidateCertificate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
            string.Equals((certificate as X509Certificate2)?.Thumbprint ?? (certificate == null ? null : new X509Certificate2(certificate).Thumbprint), thumbprint, StringComparison.OrdinalIgnoreCase);
    }
}
