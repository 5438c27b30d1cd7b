namespace QiroSDK
{
    /// <summary>
    /// The phone's platform services that the publisher SDK talks to. The desktop player fills these slots with its
    /// stand-ins; an empty slot is a service the device does not have.
    /// </summary>
    /// <remarks>Per thread, like the singletons: each world is stepped on its own thread.</remarks>
    public static class PlatformServices
    {
        [ThreadStatic] private static IFacebookSdk? _facebook;
        [ThreadStatic] private static IGoogleSignInBridge? _google;
        [ThreadStatic] private static IAppleAuthService? _apple;
        [ThreadStatic] private static IAttributionService? _attribution;
        [ThreadStatic] private static IStoreService? _store;
        [ThreadStatic] private static Func<string?>? _advertisingId;
        [ThreadStatic] private static Action<Action<string>>? _requestAdvertisingIdentifier;

        public static IFacebookSdk? Facebook { get => _facebook; set => _facebook = value; }

        /// <summary>The Google sign-in Java class (Android).</summary>
        public static IGoogleSignInBridge? GoogleSignIn { get => _google; set => _google = value; }

        /// <summary>Sign in with Apple; empty where the platform does not support it.</summary>
        public static IAppleAuthService? AppleAuth { get => _apple; set => _apple = value; }

        public static IAttributionService? Attribution { get => _attribution; set => _attribution = value; }

        /// <summary>The engine's in-app purchasing service.</summary>
        public static IStoreService? Store { get => _store; set => _store = value; }

        /// <summary>
        /// Android's advertising-id client ("getAdvertisingIdInfo" then "getId"): null when it yields no object,
        /// empty text when the user opted out of ad tracking.
        /// </summary>
        public static Func<string?>? AdvertisingId { get => _advertisingId; set => _advertisingId = value; }

        /// <summary>iOS: asks for the advertising identifier; the answer comes later.</summary>
        public static Action<Action<string>>? RequestAdvertisingIdentifier { get => _requestAdvertisingIdentifier; set => _requestAdvertisingIdentifier = value; }

        public static void Clear()
        {
            _facebook = null;
            _google = null;
            _apple = null;
            _attribution = null;
            _store = null;
            _advertisingId = null;
            _requestAdvertisingIdentifier = null;
            GoogleLoginScript.ResetJavaObject();
        }
    }
}
