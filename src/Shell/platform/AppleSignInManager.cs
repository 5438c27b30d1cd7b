using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;

/// <summary>The result of a Sign in with Apple: the user, the whole identity token and the raw nonce its nonce claim hashes.</summary>
public sealed record AppleSignInResult(bool Success, string UserId, string IdentityToken, string RawNonce, string? Error);

/// <summary>
/// Sign in with Apple on iOS: signs in, remembers the Apple user, and reports results as text messages to the
/// subscribers of <see cref="onMsgFromIosProxy"/> (the SDK bridge) and, with the credential, to the account client.
/// </summary>
public class AppleSignInManager : Component
{
    public const string UserIdKey = "AppleUserId";
    public const string TokenKey = "AppleToken";
    public const string NonceKey = "AppleNonce";

    // Per run (see RunContext): one set for the player's process, one per test.
    private sealed class RunSlots
    {
        public SceneObject? _sceneObject;
        public IAppleAuthService? _manager;
        public Action<string>? _onMsgFromIosProxy;
        public Action<AppleSignInResult>? _pendingResult;
    }

    private static RunSlots Slots => FW.RunContext.Current.Part<RunSlots>();

    /// <summary>Receives every result message; subscribing replaces the handler list as a whole.</summary>
    public static event Action<string>? onMsgFromIosProxy
    {
        add => FW.AtomicHandlers.Add(ref Slots._onMsgFromIosProxy, value);
        remove => FW.AtomicHandlers.Remove(ref Slots._onMsgFromIosProxy, value);
    }

    public static IAppleAuthService? Manager => Slots._manager;

    /// <summary>How many handlers hear the result messages.</summary>
    internal static int SubscriberCount => Slots._onMsgFromIosProxy?.GetInvocationList().Length ?? 0;

    public static IAppleAuthService? Initialize(SceneObject? parent)
    {
        if (Slots._sceneObject == null || !Slots._sceneObject.IsAlive || Slots._sceneObject.IsDestroyRequested)
        {
            Slots._sceneObject = new SceneObject("AppleSignInManager");
            if (parent != null) Slots._sceneObject.SetParent(parent, false);
            else Slots._sceneObject.MarkPersistent();
            Slots._sceneObject.AddComponent<AppleSignInManager>();
            Slots._manager = QiroSDK.PlatformServices.AppleAuth;
        }
        return Slots._manager;
    }

    public static void Deinitialize()
    {
        Slots._onMsgFromIosProxy = null;
        Slots._pendingResult = null;
        if (Slots._sceneObject is { IsAlive: true }) Slots._sceneObject.Destroy();
        Slots._sceneObject = null;
        Slots._manager = null;
    }

    protected override void OnUpdate() => Slots._manager?.Update();

    /// <summary>The scripts' sign-in request ("2" or empty: a new sign-in unless a user is stored).</summary>
    public static void SignInWithApple(string appleId) => SignInWithApple(appleId, null);

    /// <summary>A sign-in whose result (with the credential) also goes to <paramref name="onResult"/>, once.</summary>
    public static void SignInWithApple(string appleId, Action<AppleSignInResult>? onResult)
    {
        var log = Log;
        log.Info("SignInWithApple appleId: " + appleId);
        Slots._pendingResult = onResult;
        if (Slots._manager == null)
        {
            log.Error("AppleSignInManager is not initialised: Sign in with Apple is not available");
            SendFailure("Sign in with Apple is not available");
            return;
        }
        var prefs = World.Current!.Preferences;
        string stored = prefs.GetString(UserIdKey, "");
        if (!string.IsNullOrEmpty(stored)) CheckCredential(stored, manual: false);
        else if (string.IsNullOrEmpty(appleId) || appleId == "2") NewSignIn();
        else CheckCredential(appleId, manual: true);
    }

    private static void CheckCredential(string userId, bool manual)
    {
        var log = Log;
        Slots._manager!.GetCredentialState(userId, state =>
        {
            if (state != AppleCredentialState.Authorized)
            {
                if (manual) log.Error("Credential state is not authorized, performing regular login.");
                NewSignIn();
                return;
            }
            var prefs = World.Current!.Preferences;
            string token = prefs.GetString(TokenKey, "");
            string nonce = prefs.GetString(NonceKey, "");
            // A stored identity token is only worth sending while it is valid: an expired one means a fresh sign-in.
            if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(nonce) || IsExpired(token, DateTimeOffset.UtcNow))
            {
                log.Info("[AppleSignInManager] the stored identity token has expired; signing in again");
                NewSignIn();
                return;
            }
            if (manual) log.Info("Manual login successful.");
            SendSuccess(userId, token, nonce, manual ? "userID" : "userId");
        }, error =>
        {
            log.Error("Failed to get credential state: " + (error.LocalizedDescription ?? "Unknown error"));
            NewSignIn();
        });
    }

    private static void NewSignIn()
    {
        var log = Log;
        string rawNonce = Guid.NewGuid().ToString("D");
        string nonce = Sha256Hex(rawNonce);
        log.Info("PerformAppleLogin  loginArgs: " + "{\"options\":\"IncludeEmail|IncludeFullName\",\"nonce\":\"" + nonce + "\"}");
        Slots._manager!.LoginWithAppleId(nonce, credential =>
        {
            var prefs = World.Current!.Preferences;
            SendSuccess(credential.User, credential.IdentityToken, rawNonce, "userId");
            prefs.SetString(UserIdKey, credential.User);
            prefs.SetString(TokenKey, credential.IdentityToken);
            prefs.SetString(NonceKey, rawNonce);
            prefs.Save();
        }, error =>
        {
            string text = string.IsNullOrEmpty(error.LocalizedDescription) ? "Unknown error" : error.LocalizedDescription!;
            log.Info(string.Format("Apple Sign-In Error: Code = {0}, Description = {1}", error.Code, text));
            log.Info("Sign In with Apple failed: " + text);
            if (text.Contains("Biometry")) log.Warning("指纹登录失败，建议用户使用密码登录。");
            SendFailure(text);
        });
    }

    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Whether the "exp" claim of a signed token (three base64url parts) lies in the past; unreadable tokens count as expired.</summary>
    public static bool IsExpired(string token, DateTimeOffset now)
    {
        string[] parts = token.Split('.');
        if (parts.Length != 3) return true;
        try
        {
            string payload = parts[1].Replace('-', '+').Replace('_', '/');
            payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
            using var doc = JsonDocument.Parse(Convert.FromBase64String(payload));
            return !doc.RootElement.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out long seconds) || seconds <= now.ToUnixTimeSeconds();
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
        {
            return true;
        }
    }

    // Subscribers (the bridge and the scripts behind it) hear who signed in; the credential itself goes only to the account client.
    private static void SendSuccess(string userId, string token, string rawNonce, string userMember)
    {
        Send(new Dictionary<string, object?> { ["code"] = 0, [userMember] = userId, ["doLogin"] = "ios" });
        TakePending()?.Invoke(new AppleSignInResult(true, userId, token, rawNonce, null));
    }

    private static void SendFailure(string text)
    {
        Send(new Dictionary<string, object?> { ["code"] = 1, ["msg"] = text, ["doLogin"] = "ios" });
        TakePending()?.Invoke(new AppleSignInResult(false, "", "", "", text));
    }

    private static Action<AppleSignInResult>? TakePending()
    {
        var pending = Slots._pendingResult;
        Slots._pendingResult = null;
        return pending;
    }

    private static void Send(Dictionary<string, object?> members) => Slots._onMsgFromIosProxy?.Invoke(JsonSerializer.Serialize(members));

    private static EngineLog Log => World.Current!.Log;
}
