/*
 * Takes the sign-in bridge's calls by method name and runs the login as an account prompt followed
 * by a token request. CallStatic returns before a server answer can arrive; every outcome reaches
 * GoogleLoginScript as one JSON message, holding IdToken and Email on success or exceptions on
 * cancel and failure.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using QiroSDK;

namespace FW
{
    /// <summary>Desktop stand-in of the Google sign-in Java class: "googleLogin" picks an account and answers with an ID token the development server signed.</summary>
    public sealed class DesktopGoogleSignIn : IGoogleSignInBridge
    {
        private readonly DesktopServiceClient _client;
        private readonly IDesktopPrompt _prompt;

        public DesktopGoogleSignIn(DesktopServiceClient client, IDesktopPrompt prompt)
        {
            _client = client;
            _prompt = prompt;
        }

        public void CallStatic(string method)
        {
            switch (method)
            {
                case "init": break;
                case "googleLogin": SignIn(); break;
                // An unknown name throws, so a mistyped call shows up at once instead of leaving
                // the caller waiting for a message.
                default: throw new MissingMethodException("AndroidBriage has no static method " + method);
            }
        }

        private void SignIn()
        {
            _prompt.ChooseAccount("google", account =>
            {
                if (account == null)
                {
                    Answer("{\"exceptions\":\"12501: sign-in cancelled\"}");
                    return;
                }
                _client.Send("/SignIn/google/token", new JsonObject { ["account"] = account }, (answer, error) =>
                {
                    string? token = DesktopServiceClient.Text(answer, "token");
                    // The serializer escapes quotes in the account or error text, which would
                    // break a hand-built string. "no token" covers an answer object that lacks the
                    // token, where error is null.
                    Answer(token != null
                        ? JsonSerializer.Serialize(new { IdToken = token, Email = account })
                        : JsonSerializer.Serialize(new { exceptions = error ?? "no token" }));
                });
            });
        }

        private static void Answer(string message) => GoogleLoginScript.Instance.OnGoogleLoginMessage(message);
    }
}
