namespace QiroSDK
{
    /// <summary>What a Facebook login reports: logged in with an access token and user id, or not (cancelled, failed).</summary>
    public sealed record FacebookLoginResult(bool LoggedIn, string? AccessToken, string? UserId, string? Error);

    /// <summary>The Facebook SDK as <see cref="FBManager"/> uses it. Callbacks run on the main thread.</summary>
    public interface IFacebookSdk
    {
        bool IsInitialized { get; }

        /// <summary>Initialises; <paramref name="onInitComplete"/> follows, and <paramref name="onVisibility"/> whenever the game is hidden (false) or shown (true).</summary>
        void Init(Action onInitComplete, Action<bool> onVisibility);

        void ActivateApp();

        void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback);

        void LogOut();

        void LogAppEvent(string name, IReadOnlyDictionary<string, object?>? parameters);
    }
}
