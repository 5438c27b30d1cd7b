/*
 * Carries the JSON traffic of the sign-in and store classes. Send starts a routine on the world,
 * which waits for the web request, reduces the response to either an object or an error text, logs
 * a warning for an error and then calls done once.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine.Core;
using Lantern.Engine.Net;

namespace FW
{
    /// <summary>JSON requests of the desktop stand-ins to the development server, answered on the main thread.</summary>
    public sealed class DesktopServiceClient
    {
        private const int Timeout = 10;
        private readonly World _world;
        private readonly string _baseUrl;

        public DesktopServiceClient(World world, string baseUrl)
        {
            _world = world ?? throw new ArgumentNullException(nameof(world));
            // Paths passed to Send begin with a slash, so trailing ones are cut here to avoid a
            // double slash in the joined address.
            _baseUrl = (baseUrl ?? throw new ArgumentNullException(nameof(baseUrl))).TrimEnd('/');
        }

        public World World => _world;

        /// <summary>POSTs <paramref name="body"/> (or GETs when null); <paramref name="done"/> gets the answer object, or null and the reason.</summary>
        public void Send(string path, JsonObject? body, Action<JsonObject?, string?> done) => _world.Routines.Start(Run(path, body, done));

        private IEnumerator Run(string path, JsonObject? body, Action<JsonObject?, string?> done)
        {
            string url = _baseUrl + path;
            using var request = body == null
                ? WebRequest.Get(url)
                : WebRequest.Post(url, Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json");
            request.Timeout = Timeout;
            request.Send();
            yield return request;
            JsonObject? answer = null;
            string? error = null;
            // Only a failure without an HTTP status stops here; an HTTP error goes on to parsing
            // because its body may explain the refusal.
            if (request.Result != WebRequestResult.Success && !request.IsHttpError) error = request.Error ?? "request failed";
            else
            {
                try
                {
                    // An empty body throws JsonException, while valid JSON of another kind, such
                    // as an array, gives null through the cast.
                    answer = JsonNode.Parse(request.Text ?? "") as JsonObject;
                    if (answer == null) error = "not a JSON object";
                }
                catch (JsonException e)
                {
                    error = "unreadable answer: " + e.Message;
                }
                // An HTTP error never passes its body on as an answer: a refusal with
                // {"message":"sold out"} becomes a null answer and the error "sold out".
                if (request.IsHttpError && answer != null)
                {
                    error = Text(answer, "message") ?? request.Error;
                    answer = null;
                }
            }
            if (error != null) _world.Log.Warning("[DesktopServices] " + path + ": " + error);
            done(answer, error);
        }

        /// <summary>
        /// Gives null for a null object, a missing name or a value that is not a string, so callers
        /// can test a failed request and an incomplete answer alike.
        /// </summary>
        public static string? Text(JsonObject? obj, string name) => obj?[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
    }
}
