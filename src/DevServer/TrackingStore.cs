using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.DevServer;

/// <summary>Tracking reports received so far, in arrival order; appended to a log file when one is configured.</summary>
public sealed class TrackingStore
{
    private readonly object _gate = new();
    private readonly List<TrackingReport> _reports = new();
    private readonly string? _logPath;

    public TrackingStore(string? logPath)
    {
        _logPath = logPath;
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
        return report;
    }

    private const string TokenMember = "user_agent";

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
                    case JsonObject extras when extras.ContainsKey(TokenMember):
                        extras[TokenMember] = "***";
                        changed = true;
                        break;
                    case JsonValue value when value.TryGetValue(out string? text) && JsonNode.Parse(text) is JsonObject inner && inner.ContainsKey(TokenMember):
                        inner[TokenMember] = "***";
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
}
