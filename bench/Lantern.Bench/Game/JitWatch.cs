using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Lantern.Bench.Game;

/// <summary>
/// The methods the runtime compiles (first time or a tier-up), each with its time: a frame that ran long can then be
/// matched with the code it compiled. Events arrive on the runtime's own thread a little later than they happen.
/// </summary>
public sealed class JitWatch : EventListener
{
    private const EventKeywords Jit = (EventKeywords)0x10;
    private readonly ConcurrentQueue<(DateTime At, long Thread, string Method, string Tier)> _compiled = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Jit);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.Payload == null) return;
        string ns = Field(e, "MethodNamespace"), name = Field(e, "MethodName");
        // MethodFlags: bits 7-9 give the code's tier (1 minimal opts, 2 optimized, 3 quick, 4 tier 1, 5 instrumented tier 0...).
        int flags = Convert.ToInt32(e.Payload[e.PayloadNames!.IndexOf("MethodFlags")]);
        _compiled.Enqueue((e.TimeStamp.ToUniversalTime(), e.OSThreadId, ns + "::" + name, "tier" + ((flags >> 7) & 7)));
    }

    private static string Field(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames!.IndexOf(name);
        return i < 0 ? "" : e.Payload![i]?.ToString() ?? "";
    }

    public int Count => _compiled.Count;

    /// <summary>The methods compiled between two times (UTC).</summary>
    public IEnumerable<string> Between(DateTime from, DateTime to, long mainThread) =>
        _compiled.Where(c => c.At >= from && c.At < to).Select(c => $"{(c.Thread == mainThread ? "main" : "other")} {c.Tier} {c.Method}");
}
