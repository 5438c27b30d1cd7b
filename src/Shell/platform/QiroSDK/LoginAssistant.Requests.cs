/*
 * Sends the login and logout requests to the account service and turns its answers into callbacks,
 * stored tokens and tracking events. LoginByQiroTokenPost logs in with an account token and
 * LoginCheckPost registers, binds or changes with a channel's own credential; both hand their
 * differences to LoginPost as delegates. LoginPost sends through Post, parses through Read and
 * sets LastFailure before any callback runs. An expired token leads through OnOverdue to a change
 * of account, which issues another login request, so _overdueAnswers bounds that loop.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine.Net;

namespace QiroSDK
{
    public partial class LoginAssistant
    {
        /// <summary>A parsed account-service answer: its "code" and its "data" object (null when absent).</summary>
        private sealed record Answer(int Code, JsonObject? Data, string? Message, string? Detail);

        /// <summary>
        /// Logs in with an account token issued earlier. A channel of 0 stands for curLoginChannel,
        /// which is how the automatic login calls it.
        /// </summary>
        private IEnumerator LoginByQiroTokenPost(string token, int channel)
        {
            QIROSowTheSeeds.Instance.SetLoginType(1);
            EventTracking(EVENT_SDK_LOGIN_START, EVENT_SDK_LOGIN_START, null);
            // Fixed before the request, so the answer is booked to the channel it was asked for
            // even if curLoginChannel changes meanwhile.
            int c = channel == 0 ? curLoginChannel : channel;
            yield return LoginPost(tokenServer, SeedsJson.Object(new KeyValuePair<string, object?>[] { new("accessToken", token) }), c,
                answered: ReadAppId,
                overdue: () =>
                {
                    EventTracking(EVENT_SDK_LOGIN_FAIL, EVENT_SDK_LOGIN_FAIL, new Dictionary<string, object?> { ["qiroToken"] = "overdue" });
                    ForgetTokens(c);
                },
                success: (data, token2, user) =>
                {
                    accessToken = token2;
                    uuid = user;
                    // A missing or non-numeric expiry becomes 0; SavePres below writes the value
                    // to the store.
                    qiroTokenExpTime = Number(data, "expTime") ?? 0;
                    Prefs.SetString(AppKey("uuid_"), uuid);
                    GiveTracking(uuid, accessToken, c);
                    // The account token never goes into reports: the login event names the user only.
                    EventTracking(EVENT_SDK_LOGIN_SUCESS, EVENT_SDK_LOGIN_SUCESS, new Dictionary<string, object?> { ["uuid"] = uuid });
                    // The callback runs before SavePres, so while it runs uuid and accessToken are
                    // new, but curLoginChannel and the stored channel token are still the earlier
                    // ones. LoginCheckPost does it the other way round: it saves first.
                    loginCallBack?.Invoke(true, accessToken);
                    SavePres(c, accessToken);
                },
                otherwise: answer =>
                {
                    loginCallBack?.Invoke(false, "");
                    var data = new Dictionary<string, object?> { ["qiroToken"] = "overdue" };
                    if (answer.Message != null) data["message"] = answer.Message;
                    EventTracking(EVENT_SDK_LOGIN_FAIL, EVENT_SDK_LOGIN_FAIL, data);
                });
        }

        /// <summary>
        /// Sends the credential of a guest, Google, Facebook or Apple login to the service. opType
        /// is 1 for a guest registration or a bind and 2 for a third-party change of account.
        /// </summary>
        private IEnumerator LoginCheckPost(int channel, int opType)
        {
            EventTracking(EVENT_SDK_REGISTER_START, EVENT_SDK_REGISTER_START, null);
            yield return LoginPost(thirdServer, GetPostData(channel, opType), channel,
                answered: null,
                overdue: () => EventTracking(EVENT_SDK_REGISTER_FAIL, EVENT_SDK_REGISTER_FAIL, new Dictionary<string, object?> { ["thirdToken"] = "overdue" }),
                success: (data, token, user) =>
                {
                    // Kept apart from accessToken, uuid and curLoginChannel until SaveAccountInfo
                    // takes them over, so an answer with bindStatus 2 or 4 leaves the current
                    // account in place.
                    _accessToken = token;
                    _uuid = user;
                    _channel = channel;
                    // A missing bindStatus reads as 0 and takes the default road: the account is
                    // saved and success reported.
                    switch (Number(data, "bindStatus") ?? 0)
                    {
                        case 4:
                            // The answer's code was 200, so LastFailure is None at this point and
                            // has to be set to match the failure reported next.
                            LastFailure = LoginFailure.Refused;
                            loginCallBack?.Invoke(false, "");
                            break;
                        case 2:
                            Log.Info("Can refresh by bind account " + user);
                            // False together with a non-empty token tells this case from a plain
                            // failure. The account is not adopted, but SaveAccountInfo can still
                            // adopt it from the three fields set above.
                            loginCallBack?.Invoke(false, token);
                            break;
                        default:
                            SaveAccountInfo();
                            loginCallBack?.Invoke(true, token);
                            break;
                    }
                },
                otherwise: answer =>
                {
                    loginCallBack?.Invoke(false, "");
                    EventTracking(EVENT_SDK_REGISTER_FAIL, EVENT_SDK_REGISTER_FAIL, new Dictionary<string, object?> { ["detail"] = answer.Detail ?? "" });
                    // Drops the rejected credential from memory only; its stored copy stays until
                    // ForgetTokens or ClearThirdAccountInfo deletes it.
                    if (channel == 4) googleToken = "";
                    if (channel == 5) fbToken = "";
                });
        }

        /// <summary>
        /// The road both login requests share: post, read the answer, then by its code: an expired token (after
        /// <paramref name="overdue"/>) changes account or gives up, a bound account and a success without account data
        /// fail the login, a success with them goes to <paramref name="success"/> (data, access token, user id), any
        /// other code to <paramref name="otherwise"/>. No readable answer fails the login.
        /// </summary>
        private IEnumerator LoginPost(string path, string body, int channel, Action? answered, Action overdue,
            Action<JsonObject?, string, string> success, Action<Answer> otherwise)
        {
            // Cleared first, so a reason left by an earlier request is not read as this one's
            // while it is under way.
            LastFailure = LoginFailure.None;
            using var request = Post(path, body, LoginTimeout);
            // Post returns null when it could not send; Read then gives null and FailureOf reports
            // Unreachable, so that case needs no branch of its own.
            if (request != null) yield return request;
            var answer = Read(request, path);
            LastFailure = FailureOf(request, answer);
            if (answer == null)
            {
                loginCallBack?.Invoke(false, "");
                yield break;
            }
            // The token login refreshes mAppId here, because the delegates below build their store
            // keys from it.
            answered?.Invoke();
            // Every road below but a success is the service's refusal (Refused); the overdue one may still log in again.
            switch (answer.Code)
            {
                case CODE_OVERDUE:
                    // Runs before OnOverdue because that may start the next login at once, and the
                    // expired tokens must be gone by then. The Save below also makes their
                    // deletion permanent.
                    overdue();
                    Prefs.SetString("isoverDue", "true");
                    Prefs.Save();
                    OnOverdue(channel);
                    break;
                case CODE_BINDED:
                    Log.Info("该帐号已被绑定");
                    // The code travels as the token text, so the callback receives false and
                    // "210005".
                    loginCallBack?.Invoke(false, CODE_BINDED.ToString());
                    break;
                case CODE_SUCESS:
                    // The token must be non-empty, while the user id only has to be present as
                    // text.
                    if (Text(answer.Data, "accessToken") is not { Length: > 0 } token || Text(answer.Data, "uuid") is not { } user)
                    {
                        Log.Error("[LoginAssistant] " + path + ": the answer has no account data");
                        // FailureOf saw code 200 and set None; without account data the answer is
                        // unusable, so the reason is replaced.
                        LastFailure = LoginFailure.Unreadable;
                        loginCallBack?.Invoke(false, "");
                        break;
                    }
                    // A usable success ends the row of expired answers, so the limit counts
                    // consecutive ones only.
                    _overdueAnswers = 0;
                    success(answer.Data, token, user);
                    break;
                default:
                    otherwise(answer);
                    break;
            }
        }

        /// <summary>
        /// Asks the service to end the session of the channel's stored token. Local tokens and
        /// curLoginChannel stay untouched whatever the answer; the callback gets true only for code
        /// 200, and false when no answer could be read.
        /// </summary>
        private IEnumerator LogoutByQiroTokenPost(int channel)
        {
            EventTracking(EVENT_SDK_LOGOUT, EVENT_SDK_LOGOUT, new Dictionary<string, object?> { ["uuid"] = uuid });
            using var request = Post(logoutServer, SeedsJson.Object(new KeyValuePair<string, object?>[] { new("accessToken", GetQiroChannelToken(channel)) }), LogoutTimeout);
            if (request != null) yield return request;
            var answer = Read(request, logoutServer);
            LastFailure = FailureOf(request, answer);
            logoutCallBack?.Invoke(answer is { Code: CODE_SUCESS });
        }

        // Why a request to the account service failed: no answer read (unreachable, an HTTP error, not an answer) or
        // a code other than success.
        private static LoginFailure FailureOf(WebRequest? request, Answer? answer) =>
            answer != null ? (answer.Code == CODE_SUCESS ? LoginFailure.None : LoginFailure.Refused)
            : request == null || request.IsNetworkError ? LoginFailure.Unreachable
            : request.IsHttpError ? LoginFailure.ServiceError : LoginFailure.Unreadable;

        /// <summary>An expired token answered again and again ends in a failure instead of an endless change of account.</summary>
        private void OnOverdue(int channel)
        {
            // With the limit at 3, the first and second expired answers start another change of
            // account, and the third resets the count and reports failure.
            if (++_overdueAnswers >= MaxOverdueAnswers)
            {
                Log.Error("[LoginAssistant] the account service answered " + CODE_OVERDUE + " " + _overdueAnswers + " times in a row; login failed");
                _overdueAnswers = 0;
                loginCallBack?.Invoke(false, "");
                return;
            }
            // Calls StartChangeAccount rather than ChangeAccount, which would reset the count and
            // so remove the limit. The current callbacks are passed on, so the original caller
            // gets the final result.
            StartChangeAccount(channel, loginCallBack, cancelLoginCallBack);
        }

        /// <summary>
        /// Empties the fields and the store together, since GetQiroChannelToken reloads the fields
        /// from the store and would bring a deleted token back. It does not save; LoginPost does so
        /// right afterwards.
        /// </summary>
        private void ForgetTokens(int channel)
        {
            var prefs = Prefs;
            switch (channel)
            {
                case 1:
                    qiro_touristToken = "";
                    prefs.DeleteKey(AppKey("qiro_touristToken_"));
                    break;
                case 4:
                    googleToken = qiro_googleToken = "";
                    prefs.DeleteKey(AppKey("qiro_googleToken_"));
                    prefs.DeleteKey(AppKey("googleToken_"));
                    Log.Info("del save datas ********google********* " + channel);
                    break;
                case 5:
                    fbToken = qiro_fbToken = "";
                    prefs.DeleteKey(AppKey("qiro_facebookToken_"));
                    prefs.DeleteKey(AppKey("facebookToken_"));
                    break;
            }
        }

        /// <summary>
        /// Starts a request, or returns null after logging when the address is refused or the
        /// request cannot be built or sent. Callers must accept null; exceptions of other types
        /// pass through.
        /// </summary>
        private WebRequest? Post(string path, string body, int timeout)
        {
            if (FW.ServiceAddress.Problem(url + path) is { } refused)
            {
                Log.Error("[LoginAssistant] account service URL refused: " + refused);
                return null;
            }
            try
            {
                var request = WebRequest.Post(url + path, Encoding.UTF8.GetBytes(body), ContentType);
                request.Timeout = timeout;
                return request.Send();
            }
            catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                Log.Info("failed : " + e.Message);
                return null;
            }
        }

        /// <summary>The answer of a finished request, or null (logged) for a network or HTTP error and for text that is not an answer.</summary>
        private Answer? Read(WebRequest? request, string path)
        {
            if (request == null) return null;
            if (request.Result != WebRequestResult.Success)
            {
                Log.Info("failed : " + (request.Error ?? "unknown error"));
                return null;
            }
            try
            {
                // The code must be a JSON number that fits an int: {"code":200} is an answer with
                // null data, while {"code":"200"} is not an answer. Malformed or empty text throws
                // JsonException and ends at the same log line below.
                if (JsonNode.Parse(request.Text ?? "") is JsonObject root
                    && root["code"] is JsonValue code && code.TryGetValue(out int value))
                    return new Answer(value, root["data"] as JsonObject, Text(root, "message"), Text(root, "detail"));
            }
            catch (JsonException)
            {
            }
            Log.Error("failed : " + path + " answered something that is not an account-service answer");
            return null;
        }

        /// <summary>
        /// Gives null for a missing object, a missing member or a member that is not text, so
        /// callers need only one check.
        /// </summary>
        private static string? Text(JsonObject? obj, string name) =>
            obj?[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

        /// <summary>
        /// Gives null unless the member is a whole number within the range of long; 12.5 and "12"
        /// both give null, and callers then fall back to 0.
        /// </summary>
        private static long? Number(JsonObject? obj, string name) =>
            obj?[name] is JsonValue v && v.TryGetValue(out long n) ? n : null;
    }
}
