namespace QiroSDK
{
    /// <summary>
    /// The phone's platform services that the publisher SDK talks to. The desktop player fills these slots with its
    /// stand-ins; an empty slot is a service the device does not have.
    /// </summary>
    /// <remarks>Per run, like the singletons (see RunContext).</remarks>
    public static class PlatformServices
    {
        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public IFacebookSdk? _facebook;
            public IGoogleSignInBridge? _google;
            public IAppleAuthService? _apple;
            public IAttributionService? _attribution;
            public IStoreService? _store;
            public Func<string?>? _advertisingId;
            public Action<Action<string>>? _requestAdvertisingIdentifier;
        }

        private static RunSlots Slots => FW.RunContext.Current.Part<RunSlots>();

        public static IFacebookSdk? Facebook { get => Slots._facebook; set => Slots._facebook = value; }

        /// <summary>The Google sign-in Java class (Android).</summary>
        public static IGoogleSignInBridge? GoogleSignIn { get => Slots._google; set => Slots._google = value; }

        /// <summary>Sign in with Apple; empty where the platform does not support it.</summary>
        public static IAppleAuthService? AppleAuth { get => Slots._apple; set => Slots._apple = value; }

        public static IAttributionService? Attribution { get => Slots._attribution; set => Slots._attribution = value; }

        /// <summary>The engine's in-app purchasing service.</summary>
        public static IStoreService? Store { get => Slots._store; set => Slots._store = value; }

        /// <summary>
        /// Android's advertising-id client ("getAdvertisingIdInfo" then "getId"): null when it yields no object,
        /// empty text when the user opted out of ad tracking.
        /// </summary>
        public static Func<string?>? AdvertisingId { get => Slots._advertisingId; set => Slots._advertisingId = value; }

        /// <summary>iOS: asks for the advertising identifier; the answer comes later.</summary>
        public static Action<Action<string>>? RequestAdvertisingIdentifier { get => Slots._requestAdvertisingIdentifier; set => Slots._requestAdvertisingIdentifier = value; }

        public static void Clear()
        {
            Slots._facebook = null;
            Slots._google = null;
            Slots._apple = null;
            Slots._attribution = null;
            Slots._store = null;
            Slots._advertisingId = null;
            Slots._requestAdvertisingIdentifier = null;
            GoogleLoginScript.ResetJavaObject();
        }
    }
}
