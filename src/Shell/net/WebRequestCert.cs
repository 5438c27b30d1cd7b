using Lantern.Engine.Net;

namespace FW
{
    /// <summary>
    /// The certificate check of every web request of the shell: a server certificate is accepted exactly when
    /// the platform's standard validation accepts it.
    /// </summary>
    public sealed class WebRequestCert : CertificateHandler
    {
    }
}
