using System.Collections.Concurrent;
using System.Net;

namespace Lantern.Engine.Net;

/// <summary>
/// The shared HTTP clients behind every <see cref="WebRequest"/>: one pooled client per kind of certificate
/// handling, so requests reuse connections without a connection ever skipping the check its requests ask for.
/// </summary>
internal static class HttpTransport
{
    internal static readonly HttpRequestOptionsKey<CertificateHandler> CertificateHandlerKey = new("Lantern.CertificateHandler");

    private static readonly ConcurrentDictionary<Type, HttpClient> _clients = new();
    private static readonly Lazy<HttpClient> _platformValidated = new(() => Create(null));

    /// <summary>The client for requests with <paramref name="handler"/> (null: platform validation only).</summary>
    public static HttpClient For(CertificateHandler? handler)
    {
        if (handler == null) return _platformValidated.Value;
        return _clients.GetOrAdd(handler.GetType(), static t => Create(t));
    }

    private static HttpClient Create(Type? handlerType)
    {
        var handler = new HttpClientHandler
        {
            // WebRequest follows redirects itself, so that it can refuse some and log those to other hosts.
            AllowAutoRedirect = false,
            // The body is counted and checked byte for byte against the announced length; no transparent decoding.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            MaxConnectionsPerServer = 32,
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
