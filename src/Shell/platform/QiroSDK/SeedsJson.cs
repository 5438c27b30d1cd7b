/*
 * Turns loosely typed event data into JSON text and parsed JSON back into plain values. Object
 * frames a set of members and Write supplies the writer and the resulting string, while WriteValue
 * picks the JSON form of each value and calls itself for nested maps and lists. IsSecretMember is
 * the name test that SDKManager applies before it shares data with third parties.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace QiroSDK
{
    /// <summary>Writes the loosely typed values of event data (texts, numbers, flags, maps, lists) as JSON.</summary>
    internal static class SeedsJson
    {
        public static void WriteValue(Utf8JsonWriter w, object? value)
        {
            // The order of the cases matters: a string is also an IEnumerable and a map is too, so
            // both must be matched before the list case or they would be written as arrays.
            switch (value)
            {
                case null: w.WriteNullValue(); break;
                case string s: w.WriteStringValue(s); break;
                case bool b: w.WriteBooleanValue(b); break;
                case int i: w.WriteNumberValue(i); break;
                case long l: w.WriteNumberValue(l); break;
                case short or byte or sbyte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
                case ulong ul: w.WriteNumberValue(ul); break;
                // NaN and the infinities have no JSON number form and the writer rejects them, so
                // they fail this guard and end up in the default case as text, such as "NaN".
                case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
                case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
                case decimal m: w.WriteNumberValue(m); break;
                case JsonElement e: e.WriteTo(w); break;
                // Matches the non-generic IDictionary, which Dictionary implements. A type with
                // only the generic interface would fall through to the list case.
                case IDictionary map:
                    w.WriteStartObject();
                    foreach (DictionaryEntry entry in map)
                    {
                        w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                        WriteValue(w, entry.Value);
                    }
                    w.WriteEndObject();
                    break;
                case IEnumerable list:
                    w.WriteStartArray();
                    foreach (var item in list) WriteValue(w, item);
                    w.WriteEndArray();
                    break;
                // Whatever is left, such as dates, enums and chars, becomes culture-independent
                // text.
                default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }

        public static string Write(Action<Utf8JsonWriter> body)
        {
            using var ms = new MemoryStream();
            // The inner using disposes the writer before the stream is read, which flushes its
            // buffered bytes; without that the text would be cut short. The relaxed encoder leaves
            // characters such as <, > and & unescaped, so the result must be escaped again before
            // it is placed in HTML.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                body(w);
            return System.Text.Encoding.UTF8.GetString(ms.ToArray());
        }

        /// <summary>
        /// Members are written in the order given, and a repeated name is written twice rather than
        /// merged.
        /// </summary>
        public static string Object(IEnumerable<KeyValuePair<string, object?>> members) => Write(w =>
        {
            w.WriteStartObject();
            foreach (var (name, value) in members)
            {
                w.WritePropertyName(name);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        });

        /// <summary>Members that hold credentials: the tracking record's "user_agent" and any member named like a token.</summary>
        public static bool IsSecretMember(string name) =>
            name == "user_agent" || name.Contains("token", StringComparison.OrdinalIgnoreCase);

        /// <summary>Converts a parsed JSON value into plain values (texts, longs or doubles, flags, maps, lists).</summary>
        public static object? ToValue(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => ToValue(p.Value)),
            JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
            _ => null,
        };
    }
}
