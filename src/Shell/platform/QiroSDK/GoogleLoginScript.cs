using System.Text.Json;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;

namespace QiroSDK
{
    /// <summary>Google sign-in on Android through the application's Java class; the result goes to the account client.</summary>
    public class GoogleLoginScript : MonoSingletion<GoogleLoginScript>
    {
        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public IGoogleSignInBridge? _javaObject;
        }

        private static RunSlots Slots => FW.RunContext.Current.Part<RunSlots>();

        private Action<string, string>? _callBack;

        protected override void OnCreate() => GoogleSignInit();

        public void GoogleSignInit()
        {
            try
            {
                GoogleSignObj?.CallStatic("init");
            }
            catch (Exception e)
            {
                Log.Error("Failed:" + e.Message);
            }
        }

        /// <summary>The Java object of "com.abc.def.googlelogin.AndroidBriage"; empty on every platform but Android.</summary>
        public IGoogleSignInBridge? GoogleSignObj
        {
            get
            {
                if (World!.Platform != RuntimePlatform.Android) return null;
                if (Slots._javaObject != null) return Slots._javaObject;
                Slots._javaObject = PlatformServices.GoogleSignIn;
                if (Slots._javaObject == null) Log.Error("AndroidBriage init faild");
                return Slots._javaObject;
            }
        }

        /// <summary>Forgets the Java object (the desktop player installs a new one with a new world).</summary>
        public static void ResetJavaObject() => Slots._javaObject = null;

        public void OnSignIn(Action<string, string>? callBack)
        {
            _callBack = callBack;
            Log.Info("拉起google登录");
            var java = GoogleSignObj;
            if (java == null)
            {
                // No sign-in class: answer at once instead of leaving the login screen waiting for a reply that never comes.
                Deliver("false", "exceptions: Google sign-in is not available on this device");
                return;
            }
            try
            {
                java.CallStatic("googleLogin");
            }
            catch (Exception e)
            {
                Log.Error("Failed:" + e.Message);
                Deliver("false", "exceptions: " + e.Message);
            }
        }

        /// <summary>The Java side's answer: a JSON text with "IdToken", or a text naming "exceptions".</summary>
        public void OnGoogleLoginMessage(string message)
        {
            message ??= "";
            string status = message.Contains("exceptions") || !HasIdToken(message) ? "false" : "sucess";
            if (status == "false" && !message.Contains("exceptions")) Log.Warning("[GoogleLoginScript] the answer carries no ID token");
            Deliver(status, message);
        }

#if DEBUG
        /// <summary>Development builds only: answers the sign-in in progress as if Google had.</summary>
        public void TestMsg(string msg) => _callBack?.Invoke("sucess", msg);
#endif

        internal static bool HasIdToken(string message)
        {
            try
            {
                using var doc = JsonDocument.Parse(message);
                return doc.RootElement.ValueKind == JsonValueKind.Object
                       && doc.RootElement.TryGetProperty("IdToken", out var token)
                       && token.ValueKind == JsonValueKind.String
                       && !string.IsNullOrWhiteSpace(token.GetString());
            }
            catch (JsonException)
            {
                return false;
            }
        }

        private void Deliver(string status, string message)
        {
            var callBack = _callBack;
            _callBack = null;
            if (callBack != null) callBack(status, message);
            else LoginAssistant.Instance.GoogleLoginStatus(status, message);
        }

        private EngineLog Log => (World ?? World.Current!).Log;
    }
}
