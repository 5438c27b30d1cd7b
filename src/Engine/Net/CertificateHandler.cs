using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Lantern.Engine.Net;

/// <summary>
/// Decides whether a server certificate is accepted for an https request. The base implementation accepts
/// exactly what the platform's standard validation accepts (trusted chain, matching host name, valid dates),
/// so a derived handler only needs to override <see cref="ValidateCertificate"/> to be stricter.
/// </summary>
/// <remarks>
/// Connections are pooled per handler type: a connection that was validated by one instance may serve later
/// requests that carry another instance of the same type, so handlers must not keep per-request state.
/// </remarks>
public class CertificateHandler
{
    /// <summary>
    /// Called on a network thread while the TLS handshake runs. <paramref name="errors"/> is what the platform's
    /// validation found; return true to accept the certificate.
    /// </summary>
    public virtual bool ValidateCertificate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
        => errors == SslPolicyErrors.None && certificate != null;
}
