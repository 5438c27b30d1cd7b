namespace FW
{
    /// <summary>What a login handler receives.</summary>
    public class LoginCallbackResult
    {
        public bool IsLoginSuccess;

        /// <summary>The access token on success; the service's error code as text when the account is bound elsewhere; else empty.</summary>
        public string AuthToken = "";
    }
}
