/// <summary>An Apple ID credential: the user and the identity token (a signed text whose nonce claim is the hashed nonce).</summary>
public sealed record AppleIdCredential(string User, string IdentityToken);

/// <summary>A Sign in with Apple error: a code and the localized description (may be empty).</summary>
public sealed record AppleSignInError(int Code, string? LocalizedDescription);

/// <summary>Credential states: revoked 0, authorized 1, not found 2, transferred 3.</summary>
public enum AppleCredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
    Transferred = 3,
}

/// <summary>The Sign in with Apple service. Results are held until <see cref="Update"/>, which delivers them on the main thread.</summary>
public interface IAppleAuthService
{
    /// <summary>Signs in with an Apple ID asking for full name and e-mail; credentials of other kinds are not offered.</summary>
    void LoginWithAppleId(string nonce, Action<AppleIdCredential> onSuccess, Action<AppleSignInError> onError);

    void GetCredentialState(string userId, Action<AppleCredentialState> onState, Action<AppleSignInError> onError);

    /// <summary>Delivers pending results; called every frame.</summary>
    void Update();
}
