/*
 * Turns the bytes of a template or scene file into a TemplateDocument and stops with a
 * TemplateFormatException at the first structural error. Read parses the JSON, checks the version
 * and hands each root to ReadObject, which calls itself for the children. One set of ids travels
 * through the whole walk, so an id must be unique over the objects and components of all roots
 * together. Field values are only copied here; TemplateValueCodec interprets them when
 * TemplateBuilder builds the document.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.Engine.Templates;

/// <summary>Parses and checks the structure of template and scene files. Component types are resolved later, when the file is built.</summary>
public static class TemplateReader
{
    /// <summary>Parses a file; <paramref name="source"/> names it in error messages.</summary>
    /// <exception cref="TemplateFormatException">Not JSON, an unknown version, or a broken structure.</exception>
    public static TemplateDocument Read(ReadOnlySpan<byte> utf8Json, string source)
    {
        JsonNode? root;
        try
        {
            // The JSON parser rejects a leading byte order mark, so its three UTF-8 bytes are cut
            // off first.
            if (utf8Json.StartsWith("\uFEFF"u8)) utf8Json = utf8Json[3..];
            root = JsonNode.Parse(utf8Json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"{source}: not valid JSON: {e.Message}", e);
        }
        if (root is not JsonObject obj) throw new TemplateFormatException($"{source}: the file must hold a JSON object");
        // A missing version reads as 0, which can't equal FormatVersion (1), so such a file is
        // refused below.
        int version = Int(obj, "version", source, 0);
        if (version != TemplateDocument.FormatVersion)
            throw new TemplateFormatException($"{source}: unsupported template version {version} (this reader knows {TemplateDocument.FormatVersion})");
        var doc = new TemplateDocument { Name = Str(obj, "name", source, "") };
        if (obj["roots"] is not JsonArray roots) throw new TemplateFormatException($"{source}: missing \"roots\" array");
        var ids = new HashSet<int>();
        foreach (var r in roots) doc.Roots.Add(ReadObject(r, source, ids, ""));
        return doc;
    }

    private static TemplateObjectNode ReadObject(JsonNode? n, string source, HashSet<int> ids, string parentPath)
    {
        if (n is not JsonObject o) throw new TemplateFormatException($"{source}: an object under '{parentPath}' is not a JSON object");
        var node = new TemplateObjectNode { Name = Str(o, "name", source, "") };
        // The path, such as "Car/Wheel", serves only to locate errors; names need not be unique.
        string path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        node.Id = Id(o, source, ids, path);
        node.Active = Bool(o, "active", source, true);
        node.Layer = Int(o, "layer", source, 0);
        node.Tag = Str(o, "tag", source, "Untagged");
        if (o["components"] is JsonArray comps)
        {
            foreach (var c in comps)
            {
                if (c is not JsonObject co) throw new TemplateFormatException($"{source}: a component of '{path}' is not a JSON object");
                var cn = new TemplateComponentNode
                {
                    Id = Id(co, source, ids, path),
                    TypeName = Str(co, "type", source, ""),
                    Enabled = Bool(co, "enabled", source, true),
                };
                if (cn.TypeName.Length == 0) throw new TemplateFormatException($"{source}: a component of '{path}' has no \"type\"");
                // The clone has no parent node, so the component's fields don't hang on the parsed
                // tree. With "fields" absent or null, the node keeps the empty object it was
                // created with.
                if (co["fields"] is JsonObject fields) cn.Fields = (JsonObject)fields.DeepClone();
                else if (co["fields"] != null) throw new TemplateFormatException($"{source}: \"fields\" of {cn.TypeName} on '{path}' must be an object");
                node.Components.Add(cn);
            }
        }
        else if (o["components"] != null) throw new TemplateFormatException($"{source}: \"components\" of '{path}' must be an array");
        if (o["children"] is JsonArray children)
            foreach (var ch in children) node.Children.Add(ReadObject(ch, source, ids, path));
        else if (o["children"] != null) throw new TemplateFormatException($"{source}: \"children\" of '{path}' must be an array");
        return node;
    }

    private static int Id(JsonObject o, string source, HashSet<int> ids, string path)
    {
        // The fallback of 0 makes a missing id fail the same test as a zero or negative one.
        int id = Int(o, "id", source, 0);
        if (id <= 0) throw new TemplateFormatException($"{source}: an entry of '{path}' has no positive \"id\"");
        if (!ids.Add(id)) throw new TemplateFormatException($"{source}: id {id} is used twice (at '{path}')");
        return id;
    }

    /// <summary>
    /// The indexer gives null for an absent key and for a JSON null alike, so both take the
    /// fallback, while a value of another kind throws. Bool and Int follow the same rule.
    /// </summary>
    private static string Str(JsonObject o, string key, string source, string fallback) => o[key] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue(out string? s) => s,
        _ => throw new TemplateFormatException($"{source}: \"{key}\" must be a string"),
    };

    private static bool Bool(JsonObject o, string key, string source, bool fallback) => o[key] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue(out bool b) => b,
        _ => throw new TemplateFormatException($"{source}: \"{key}\" must be true or false"),
    };

    private static int Int(JsonObject o, string key, string source, int fallback)
    {
        if (o[key] is null) return fallback;
        if (o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i)) return i;
        if (o[key] is JsonValue d && d.GetValueKind() == JsonValueKind.Number)
        {
            // Numbers such as 3.0 or 1e2 are not read as int directly, though they are whole;
            // going through double accepts them as 3 and 100. 2.5 fails the floor test and
            // 3000000000 the range test, so both end in the exception.
            double x = d.GetValue<double>();
            if (x == Math.Floor(x) && x >= int.MinValue && x <= int.MaxValue) return (int)x;
        }
        throw new TemplateFormatException($"{source}: \"{key}\" must be a whole number");
    }
}
