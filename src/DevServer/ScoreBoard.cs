namespace Lantern.DevServer;

/// <summary>One line of the high-score table: the account's best score and the level it reached.</summary>
public sealed record ScoreEntry(string Uuid, string Name, int Score, int Level);

/// <summary>
/// The game's high-score table: the best score of each account, highest first (earlier scores first on a tie).
/// <see cref="Changed"/> is raised with the new top list whenever a post changes it.
/// </summary>
public sealed class ScoreBoard
{
    public const int MaxScore = 1_000_000;
    public const int TopCount = 10;

    /// <summary>Live-leaderboard sockets open at once; one more is refused with 503 rather than held.</summary>
    public const int MaxWatchers = 64;

    private readonly object _gate = new();
    private readonly List<ScoreEntry> _entries = new();
    private readonly Dictionary<string, long> _order = new(StringComparer.Ordinal);
    private long _posts;

    public event Action<IReadOnlyList<ScoreEntry>>? Changed;

    /// <summary>Account names as the game shows them: the sign-in channel and the first six characters of the user id.</summary>
    public static string NameOf(AccountSession session) =>
        ChannelName(session.Channel) + " " + session.Uuid[..Math.Min(6, session.Uuid.Length)];

    public static string ChannelName(int channel) => channel switch
    {
        1 => "guest",
        2 => "Apple",
        3 => "Google (iOS)",
        4 => "Google",
        5 => "Facebook",
        _ => "player",
    };

    /// <summary>Records a result; answers the account's rank (1 is best) after it. A lower score than the account's best keeps the best.</summary>
    public int Post(AccountSession session, int score, int level)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(score, MaxScore);
        IReadOnlyList<ScoreEntry>? changed = null;
        int rank;
        lock (_gate)
        {
            int at = _entries.FindIndex(e => e.Uuid == session.Uuid);
            if (at < 0 || _entries[at].Score < score)
            {
                if (at >= 0) _entries.RemoveAt(at);
                _entries.Add(new ScoreEntry(session.Uuid, NameOf(session), score, level));
                _order[session.Uuid] = ++_posts;
                _entries.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : _order[a.Uuid].CompareTo(_order[b.Uuid]));
                changed = TopLocked();
            }
            rank = _entries.FindIndex(e => e.Uuid == session.Uuid) + 1;
        }
        if (changed != null) Changed?.Invoke(changed);
        return rank;
    }

    public IReadOnlyList<ScoreEntry> Top()
    {
        lock (_gate) return TopLocked();
    }

    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    private List<ScoreEntry> TopLocked() => _entries.Take(TopCount).ToList();
}
