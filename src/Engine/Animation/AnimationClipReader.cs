/*
 * Turns a clip's JSON bytes into an AnimationClip. The public Read parses them and passes the root
 * object to the private Read, which fills a new clip section by section: wrap mode, frame rate,
 * number curves, sprite curves, events and length. Target works out what a curve drives and Curve
 * builds its keys, one array entry at a time. Each section is optional, so an empty object gives a
 * clip with default settings. A failure throws before the clip is returned, so callers never see a
 * half-filled one.
 */
using System.Text.Json;

namespace Lantern.Engine.Animation;

/// <summary>Reads the ".anim" JSON of a clip (docs/formats/animation.md). Malformed input throws <see cref="InvalidDataException"/>.</summary>
public static class AnimationClipReader
{
    public static AnimationClip Read(ReadOnlySpan<byte> json, string name = "")
    {
        try
        {
            // JsonDocument parses from memory rather than a span, hence the copy. The document is
            // disposed on return, so the clip may keep strings and numbers read from it but no
            // JsonElement.
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Read(doc.RootElement, name);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"animation clip {name}: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // JsonElement throws these for a wrong value kind, a number that does not fit and a
            // missing required property. An InvalidDataException thrown further down matches
            // neither handler and keeps its own message.
            throw new InvalidDataException($"animation clip {name}: {e.Message}", e);
        }
    }

    private static AnimationClip Read(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"animation clip {name}: expected an object");
        var clip = new AnimationClip(name);
        if (root.TryGetProperty("wrapMode", out var wrap))
        {
            if (!Enum.TryParse<WrapMode>(wrap.GetString(), ignoreCase: true, out var mode))
                throw new InvalidDataException($"animation clip {name}: unknown wrap mode '{wrap}'");
            clip.WrapMode = mode;
        }
        if (root.TryGetProperty("frameRate", out var rate)) clip.FrameRate = rate.GetSingle();
        if (root.TryGetProperty("curves", out var curves))
        {
            foreach (var c in curves.EnumerateArray())
            {
                var (path, type, property) = Target(c, name);
                var mode = AnimationCurve.Interpolation.Linear;
                // Without the property, && stops before TryParse and mode stays Linear.
                if (c.TryGetProperty("interpolation", out var interp) && !Enum.TryParse(interp.GetString(), true, out mode))
                    throw new InvalidDataException($"animation clip {name}: unknown interpolation '{interp}'");
                // SetCurve drops an earlier binding with the same key, so the later of two entries
                // for one target wins.
                clip.SetCurve(path, type, property, Curve(c.GetProperty("keys"), mode, name));
            }
        }
        if (root.TryGetProperty("sprites", out var sprites))
        {
            foreach (var c in sprites.EnumerateArray())
            {
                var (path, type, property) = Target(c, name);
                var keys = new List<SpriteKeyframe>();
                foreach (var k in c.GetProperty("keys").EnumerateArray())
                {
                    if (k.GetArrayLength() != 2) throw new InvalidDataException($"animation clip {name}: a sprite key is [time, asset path]");
                    // Only the path is kept; AnimationClip.SpriteOf looks the sprite up when
                    // asked, so reading needs no resolver.
                    keys.Add(new SpriteKeyframe(k[0].GetSingle(), null, k[1].GetString()));
                }
                clip.SetSpriteCurve(path, type, property, keys);
            }
        }
        if (root.TryGetProperty("events", out var events))
        {
            foreach (var e in events.EnumerateArray())
            {
                // AddEvent inserts after events of equal or earlier time, so the file's events may
                // come unsorted and ties keep file order.
                clip.AddEvent(new AnimationEvent
                {
                    Time = e.GetProperty("time").GetSingle(),
                    FunctionName = e.GetProperty("function").GetString() ?? "",
                    StringParameter = e.TryGetProperty("string", out var s) ? s.GetString() ?? "" : "",
                    FloatParameter = e.TryGetProperty("float", out var f) ? f.GetSingle() : 0,
                    IntParameter = e.TryGetProperty("int", out var i) ? i.GetInt32() : 0,
                });
            }
        }
        // Left out, the length follows the content: a last key at 1.5 and an event at 2 give 2. An
        // explicit value wins, and the setter raises a negative one to 0.
        if (root.TryGetProperty("length", out var length)) clip.Length = length.GetSingle();
        return clip;
    }

    private static (string Path, string Type, string Property) Target(JsonElement c, string name)
    {
        string property = c.TryGetProperty("property", out var p) ? p.GetString() ?? "" : "";
        if (property.Length == 0) throw new InvalidDataException($"animation clip {name}: a curve without a property");
        return (c.TryGetProperty("path", out var path) ? path.GetString() ?? "" : "",
                c.TryGetProperty("type", out var type) ? type.GetString() ?? "" : "",
                property);
    }

    private static AnimationCurve Curve(JsonElement keys, AnimationCurve.Interpolation mode, string name)
    {
        var list = keys.EnumerateArray().ToList();
        if (list.Count == 0) throw new InvalidDataException($"animation clip {name}: a curve without keys");
        // Interpolation applies only when every key is a [time, value] pair. Otherwise all keys
        // need their own tangents, so a mix of two and four numbers is rejected.
        if (list.All(k => k.GetArrayLength() == 2))
            return AnimationCurve.FromPoints(list.Select(k => k[0].GetSingle()).ToArray(), list.Select(k => k[1].GetSingle()).ToArray(), mode);
        var frames = new Keyframe[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var k = list[i];
            if (k.GetArrayLength() != 4) throw new InvalidDataException($"animation clip {name}: keys are [time, value] or [time, value, in, out]");
            frames[i] = new Keyframe(k[0].GetSingle(), k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle());
        }
        return new AnimationCurve(frames);
    }
}
