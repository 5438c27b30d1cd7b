using System.Collections.Concurrent;
using System.Net;

namespace Lantern.Engine.Net;

/// <summary>
/// The shared HTTP clients behind every <see cref="WebRequest"/>: one pooled client per kind of certificate
/// handling and connection limit, so requests reuse connections without a connection ever skipping the check its
/// requests ask for. A handler's connection limit is fixed once it has sent a request, so another limit means
/// another pool; the few limits a process uses each keep theirs.
/// </summary>
internal static class HttpTransport
{
    internal static readonly HttpRequestOptionsKey<CertificateHandler> CertificateHandlerKey = new("Lantern.CertificateHandler");

    private static readonly ConcurrentDictionary<(Type? Handler, int Limit), Lazy<HttpClient>> _clients = new();

    /// <summary>
    /// The client for requests with <paramref name="handler"/> (null: platform validation only) and at most
    /// <paramref name="connectionLimit"/> connections per server.
    /// </summary>
    public static HttpClient For(CertificateHandler? handler, int connectionLimit = HttpSettings.StandardConnectionLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(connectionLimit, 1);
        // Lazy: two threads asking at once must not both open a pool.
        return _clients.GetOrAdd((handler?.GetType(), connectionLimit),
            static key => new Lazy<HttpClient>(() => Create(key.Handler, key.Limit))).Value;
    }

    private static HttpClient Create(Type? handlerType, int connectionLimit)
    {
        var handler = new HttpClientHandler
        {
            // WebRequest follows redirects itself, so that it can refuse some and log those to other hosts.
            AllowAutoRedirect = false,
            // The body is counted and checked byte for byte against the announced length; no transparent decoding.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            MaxConnectionsPerServer = connectionLimit,
        };
        if (handlerType != null)
        {
            // The request carries its handler; connections of this client were all opened by requests whose
            // handler has this type, which is the unit of pooling.
            handler.ServerCertificateCustomValidationCallback = (message, certificate, chain, errors) =>
                message.Options.TryGetValue(CertificateHandlerKey, out var h)
                    ? h.ValidateCertificate(certificate, chain, errors)
                    : errors == System.Net.Security.SslPolicyErrors.None;
        }
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
