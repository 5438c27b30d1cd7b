using System.Security.Cryptography;

namespace Lantern.DevServer;

/// <summary>
/// Users, their third-party accounts and the access tokens issued to them, in memory for one run of the server.
/// Login channels: 1 guest, 2 iOS, 3 Google on iOS, 4 Google on Android, 5 Facebook.
/// </summary>
public sealed class AccountStore
{
    public const int GuestChannel = 1;

    private readonly object _gate = new();
    private readonly Dictionary<string, AccountSession> _sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<(int Channel, string Token), string> _thirdParty = new();
    private readonly HashSet<string> _users = new(StringComparer.Ordinal);
    private readonly AccountOptions _options;
    private readonly Func<DateTimeOffset> _now;

    private readonly Dictionary<string, Queue<AccountOutcome>> _script = new(StringComparer.Ordinal);

    public AccountStore(AccountOptions options, Func<DateTimeOffset>? now = null)
    {
        _options = options;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        foreach (var (path, outcomes) in options.Script)
            foreach (var outcome in outcomes) Script(path, outcome);
    }

    /// <summary>Queues answers for the next requests of an endpoint path ("/GameAccountService/Login/ThirdParty"...).</summary>
    public void Script(string path, params AccountOutcome[] outcomes)
    {
        lock (_gate)
        {
            if (!_script.TryGetValue(path, out var queue)) _script[path] = queue = new Queue<AccountOutcome>();
            foreach (var outcome in outcomes) queue.Enqueue(outcome);
        }
    }

    public void ClearScript()
    {
        lock (_gate) _script.Clear();
    }

    /// <summary>The next scripted answer of a path, or null when the service answers by its own logic.</summary>
    internal AccountOutcome? TakeScripted(string path)
    {
        lock (_gate) return _script.TryGetValue(path, out var queue) && queue.Count > 0 ? queue.Dequeue() : null;
    }

    /// <summary>A session for a scripted success: the asking user's when known, else a new guest's.</summary>
    internal AccountSession IssueFor(string? uuid, int channel)
    {
        lock (_gate) return Issue(!string.IsNullOrEmpty(uuid) && _users.Contains(uuid) ? uuid : NewUser(), channel);
    }

    public int UserCount
    {
        get { lock (_gate) return _users.Count; }
    }

    /// <summary>
    /// Registration (guest channel: always a new user), bind (<paramref name="operationType"/> 1 with a known
    /// <paramref name="uuid"/>) or login with a third-party account (creating its user on first use).
    /// Null when the request cannot be served (no login token for a third-party channel, unknown channel).
    /// </summary>
    public ThirdPartyResult? ThirdParty(int channel, string? uuid, int operationType, string? loginToken)
    {
        if (channel is < GuestChannel or > 5) return null;
        lock (_gate)
        {
            if (channel == GuestChannel) return new ThirdPartyResult(Issue(NewUser(), channel), 0);
            if (string.IsNullOrEmpty(loginToken)) return null;
            var key = (channel, loginToken);
            bool binding = operationType == 1 && !string.IsNullOrEmpty(uuid) && _users.Contains(uuid);
            if (_thirdParty.TryGetValue(key, out var owner))
            {
                if (!binding) return new ThirdPartyResult(Issue(owner, channel), 0);
                return owner == uuid
                    ? new ThirdPartyResult(Issue(owner, channel), 1)
                    : new ThirdPartyResult(Issue(owner, channel), 2);
            }
            string user = binding ? uuid! : NewUser();
            _thirdParty[key] = user;
            return new ThirdPartyResult(Issue(user, channel), binding ? 1 : 0);
        }
    }

    /// <summary>The session of a token that is known and not expired; null otherwise.</summary>
    public AccountSession? Find(string? accessToken)
    {
        if (string.IsNullOrEmpty(accessToken)) return null;
        lock (_gate)
        {
            if (!_sessions.TryGetValue(accessToken, out var session)) return null;
            return session.ExpiresAt > _now().ToUnixTimeSeconds() ? session : null;
        }
    }

    /// <summary>Makes every issued token expired, so the next token login is answered as overdue.</summary>
    public void ExpireAll()
    {
        lock (_gate)
        {
            foreach (var token in _sessions.Keys.ToArray())
                _sessions[token] = _sessions[token] with { ExpiresAt = 0 };
        }
    }

    private string NewUser()
    {
        string uuid = Guid.NewGuid().ToString("N");
        _users.Add(uuid);
        return uuid;
    }

    private AccountSession Issue(string uuid, int channel)
    {
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        long expires = _now().ToUnixTimeSeconds() + (long)_options.TokenLifetimeSeconds;
        var session = new AccountSession(token, uuid, channel, expires);
        _sessions[token] = session;
        return session;
    }
}
