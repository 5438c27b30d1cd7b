namespace QiroSDK
{
    /// <summary>
    /// The application's Google sign-in Java class ("com.abc.def.googlelogin.AndroidBriage"): static methods by name,
    /// answering through <see cref="GoogleLoginScript.OnGoogleLoginMessage"/> on the main thread.
    /// </summary>
    public interface IGoogleSignInBridge
    {
        void CallStatic(string method);
    }
}
