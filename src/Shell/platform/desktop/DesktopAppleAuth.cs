using System.Text.Json.Nodes;

namespace FW
{
    /// <summary>
    /// Desktop stand-in of Sign in with Apple: a sign-in picks an account and gets an identity token the development
    /// server signed over the hashed nonce; results wait for <see cref="Update"/>, as the real service's do.
    /// </summary>
    public sealed class DesktopAppleAuth : IAppleAuthService
    {
        private readonly DesktopServiceClient _client;
        private readonly IDesktopPrompt _prompt;
        private readonly Queue<Action> _pending = new();
        private readonly Dictionary<string, AppleCredentialState> _states = new(StringComparer.Ordinal);

        public DesktopAppleAuth(DesktopServiceClient client, IDesktopPrompt prompt)
        {
            _client = client;
            _prompt = prompt;
        }

        /// <summary>Sets what a credential-state query answers for a user (users never signed in here are not found).</summary>
        public void SetState(string userId, AppleCredentialState state) => _states[userId] = state;

        public void LoginWithAppleId(string nonce, Action<AppleIdCredential> onSuccess, Action<AppleSignInError> onError)
        {
            _prompt.ChooseAccount("apple", account =>
            {
                if (account == null)
                {
                    _pending.Enqueue(() => onError(new AppleSignInError(1001, "The operation couldn't be completed. (canceled)")));
                    return;
                }
                _client.Send("/SignIn/apple/token", new JsonObject { ["account"] = account, ["nonce"] = nonce }, (answer, error) =>
                {
                    string? token = DesktopServiceClient.Text(answer, "token");
                    if (token == null)
                    {
                        _pending.Enqueue(() => onError(new AppleSignInError(1000, error)));
                        return;
                    }
                    _states[account] = AppleCredentialState.Authorized;
                    _pending.Enqueue(() => onSuccess(new AppleIdCredential(account, token)));
                });
            });
        }

        public void GetCredentialState(string userId, Action<AppleCredentialState> onState, Action<AppleSignInError> onError)
        {
            var state = _states.GetValueOrDefault(userId, AppleCredentialState.NotFound);
            _pending.Enqueue(() => onState(state));
        }

        public void Update()
        {
            int count = _pending.Count;
            for (int i = 0; i < count && _pending.Count > 0; i++) _pending.Dequeue()();
        }
    }
}
