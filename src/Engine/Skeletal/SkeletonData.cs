using System.Text.Json;
using Lantern.Engine.Bundles;

namespace Lantern.Engine.Skeletal;

/// <summary>
/// The animations of a skeleton as the stand-in knows them: names, durations and events. Read from a text asset:
/// <c>{ "animations": { "walk": { "duration": 0.8, "events": [ { "time": 0.4, "name": "step", "int": 0, "float": 0, "string": "" } ] } } }</c>.
/// Bones and meshes are not read; the stand-in draws nothing.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimationData> _animations;

    private SkeletonData(Dictionary<string, SkeletonAnimationData> animations) => _animations = animations;

    public IReadOnlyCollection<string> AnimationNames => _animations.Keys;

    public SkeletonAnimationData? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public static SkeletonData FromAsset(TextAsset asset) => Parse(asset.Bytes, asset.Name);

    /// <summary>Throws <see cref="InvalidDataException"/> for malformed data.</summary>
    public static SkeletonData Parse(ReadOnlySpan<byte> json, string name = "")
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var result = new Dictionary<string, SkeletonAnimationData>(StringComparer.Ordinal);
            foreach (var a in doc.RootElement.GetProperty("animations").EnumerateObject())
            {
                var events = new List<SkeletonEvent>();
                if (a.Value.TryGetProperty("events", out var list))
                {
                    foreach (var e in list.EnumerateArray())
                    {
                        events.Add(new SkeletonEvent(
                            e.GetProperty("name").GetString() ?? "",
                            e.TryGetProperty("time", out var t) ? t.GetSingle() : 0,
                            e.TryGetProperty("int", out var i) ? i.GetInt32() : 0,
                            e.TryGetProperty("float", out var f) ? f.GetSingle() : 0,
                            e.TryGetProperty("string", out var s) ? s.GetString() ?? "" : ""));
                    }
                }
                float duration = a.Value.TryGetProperty("duration", out var d) ? d.GetSingle() : events.Count == 0 ? 0 : events.Max(e => e.Time);
                result[a.Name] = new SkeletonAnimationData(a.Name, Math.Max(0, duration), events.OrderBy(e => e.Time).ToArray());
            }
            return new SkeletonData(result);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new InvalidDataException($"skeleton data {name}: {e.Message}", e);
        }
    }
}

/// <summary>One animation of a <see cref="SkeletonData"/>.</summary>
public sealed record SkeletonAnimationData(string Name, float Duration, IReadOnlyList<SkeletonEvent> Events);
