/*
 * Answers Facebook SDK calls locally, going to the server only for a login token. A login runs in
 * two steps, the account prompt and then the token request, and its callback fires from whichever
 * step ends it. App events are kept by name and logged, without their parameters.
 */
using System.Text.Json.Nodes;
using QiroSDK;

namespace FW
{
    /// <summary>Desktop stand-in of the Facebook SDK: logins pick an account and get an access token the development server signed.</summary>
    public sealed class DesktopFacebookSdk : IFacebookSdk
    {
        private readonly DesktopServiceClient _client;
        private readonly IDesktopPrompt _prompt;
        private readonly List<string> _events = new();

        public DesktopFacebookSdk(DesktopServiceClient client, IDesktopPrompt prompt)
        {
            _client = client;
            _prompt = prompt;
        }

        public bool IsInitialized { get; private set; }

        public int Activations { get; private set; }

        /// <summary>Names of the app events sent so far.</summary>
        public IReadOnlyList<string> Events => _events;

        public void Init(Action onInitComplete, Action<bool> onVisibility)
        {
            IsInitialized = true;
            // Posted rather than called directly, so the completion runs from the world's queue
            // after IsInitialized is set, not inside the caller's Init call.
            _client.World.SyncContext.Post(_ => onInitComplete(), null);
        }

        public void ActivateApp() => Activations++;

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
        {
            _prompt.ChooseAccount("facebook", account =>
            {
                if (account == null)
                {
                    // A cancelled prompt ends the login here, and no request reaches the server.
                    callback(new FacebookLoginResult(false, null, null, "cancelled"));
                    return;
                }
                _client.Send("/SignIn/facebook/token", new JsonObject { ["account"] = account }, (answer, error) =>
                {
                    string? token = DesktopServiceClient.Text(answer, "token");
                    // Success depends on the token alone: an answer object without a text token
                    // fails the login, and its error is then null because the request itself
                    // succeeded.
                    callback(token != null ? new FacebookLoginResult(true, token, account, null) : new FacebookLoginResult(false, null, null, error));
                });
            });
        }

        public void LogOut()
        {
        }

        public void LogAppEvent(string name, IReadOnlyDictionary<string, object?>? parameters)
        {
            _events.Add(name);
            _client.World.Log.Info("[Facebook] app event " + name);
        }
    }
}
