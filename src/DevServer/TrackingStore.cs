using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.DevServer;

/// <summary>Tracking reports received so far, in arrival order; appended to a log file when one is configured.</summary>
public sealed class TrackingStore
{
    private readonly object _gate = new();
    private readonly List<TrackingReport> _reports = new();
    private readonly string? _logPath;

    private int _holdsLeft;
    private int _holdsTaken;

    public TrackingStore(string? logPath, TrackingOptions? options = null)
    {
        _logPath = logPath;
        _holdsLeft = options?.TimeOutFirst ?? 0;
        HoldSeconds = options?.HoldSeconds ?? 30;
    }

    /// <summary>How long a held report keeps its connection before the server gives up on it.</summary>
    public double HoldSeconds { get; set; }

    /// <summary>Raised for every accepted report (on a server thread).</summary>
    public event Action<TrackingReport>? Accepted;

    /// <summary>The next <paramref name="count"/> reports get no answer until their clients time out.</summary>
    public void TimeOutNext(int count) => Interlocked.Exchange(ref _holdsLeft, count);

    /// <summary>Reports held so far (each counted when it arrives): lets a test tell a held report from one still on its way.</summary>
    public int HoldsTaken => Volatile.Read(ref _holdsTaken);

    internal bool TakeHold()
    {
        while (true)
        {
            int left = Volatile.Read(ref _holdsLeft);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref _holdsLeft, left - 1, left) == left)
            {
                Interlocked.Increment(ref _holdsTaken);
                return true;
            }
        }
    }

    public IReadOnlyList<TrackingReport> Reports
    {
        get { lock (_gate) return _reports.ToArray(); }
    }

    /// <summary>Every event name of every report, in arrival order.</summary>
    public IReadOnlyList<string> EventNames
    {
        get { lock (_gate) return _reports.SelectMany(r => r.Events).ToArray(); }
    }

    public void Clear()
    {
        lock (_gate) _reports.Clear();
    }

    /// <summary>
    /// Accepts a body of the form {"data":[record, ...]} where every record is an object with a string "event";
    /// anything else is refused (null).
    /// </summary>
    public TrackingReport? Accept(string body)
    {
        List<string> events;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("data", out var data)
                || data.ValueKind != JsonValueKind.Array)
                return null;
            events = new List<string>();
            foreach (var record in data.EnumerateArray())
            {
                if (record.ValueKind != JsonValueKind.Object || !record.TryGetProperty("event", out var name) || name.ValueKind != JsonValueKind.String)
                    return null;
                events.Add(name.GetString()!);
            }
        }
        catch (JsonException)
        {
            return null;
        }

        var report = new TrackingReport(DateTimeOffset.UtcNow, body, events);
        lock (_gate)
        {
            _reports.Add(report);
            if (_logPath != null)
            {
                string? dir = Path.GetDirectoryName(_logPath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // One line per report; the body is JSON, so its own line breaks carry no meaning.
                string line = report.ReceivedAt.ToString("O") + "\t" + WithoutTokens(body).Replace("\r", "").Replace("\n", " ") + "\n";
                File.AppendAllText(_logPath, line);
            }
        }
        Accepted?.Invoke(report);
        return report;
    }

    private static bool IsTokenMember(string name) => name == "user_agent" || name.Contains("token", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The body with the account token that records carry in their extras ("user_agent") masked, so the log file on
    /// disk holds no credentials. Bodies without one are returned unchanged.
    /// </summary>
    internal static string WithoutTokens(string body)
    {
        try
        {
            var root = JsonNode.Parse(body);
            if (root?["data"] is not JsonArray records) return body;
            bool changed = false;
            foreach (var record in records)
            {
                switch (record?["extras"])
                {
                    case JsonObject extras when Mask(extras):
                        changed = true;
                        break;
                    case JsonValue value when value.TryGetValue(out string? text) && JsonNode.Parse(text) is JsonObject inner && Mask(inner):
                        record!["extras"] = inner.ToJsonString();
                        changed = true;
                        break;
                }
            }
            return changed ? root.ToJsonString() : body;
        }
        catch (JsonException)
        {
            return body;
        }
    }

    private static bool Mask(JsonObject extras)
    {
        var names = extras.Select(kv => kv.Key).Where(IsTokenMember).ToArray();
        foreach (var name in names) extras[name] = "***";
        return names.Length > 0;
    }
}
