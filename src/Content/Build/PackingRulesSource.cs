/*
 * Turns the JSON of the packing rules template into a PackingRules object for the build. Load
 * finds and parses the file, FindFields walks the tree depth first to the object holding the
 * component's values, and Bind copies those values into a new instance by reflection. A missing
 * file, malformed JSON, an absent component or a value of the wrong type ends in a
 * ContentBuildException.
 */
using System.Reflection;
using System.Text.Json;
using FW;

namespace Lantern.Content.Build;

/// <summary>
/// Reads the packing rules from the object template "Assets/Game/Launcher/PackingRules.prefab": the
/// values of its <see cref="PackingRules"/> component, by field name.
/// </summary>
public static class PackingRulesSource
{
    public const string RelativePath = PackingRules.TemplatePath;

    /// <summary>
    /// Bind relies on this filter: a field that is not a string is taken to be a
    /// List&lt;string&gt;. A field of another type is left out here, so its JSON value is not read.
    /// </summary>
    private static readonly FieldInfo[] Fields = typeof(PackingRules)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(string) || f.FieldType == typeof(List<string>))
        .ToArray();

    public static PackingRules Load(string sourceRoot)
    {
        var path = SourceFiles.Find(sourceRoot, RelativePath)
                   ?? throw new ContentBuildException($"The packing rules {RelativePath} are missing in {sourceRoot}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{RelativePath} is not valid JSON: {e.Message}", e);
        }
        // The elements are views into the document's memory, so searching and binding must both
        // finish before it is disposed. Bind returns only copied strings and lists.
        using (doc)
        {
            var values = FindFields(doc.RootElement)
                         ?? throw new ContentBuildException($"{RelativePath} has no {nameof(PackingRules)} component");
            return Bind(values);
        }
    }

    // The component's values are the one object that carries the extension field.
    private static JsonElement? FindFields(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                // An object whose extension is not a string does not match, and its children are
                // searched instead. The first match in document order wins:
                // {"a":[{"ABExtention":".x"}]} yields the inner object.
                if (element.TryGetProperty(nameof(PackingRules.ABExtention), out var ext) && ext.ValueKind == JsonValueKind.String)
                    return element;
                foreach (var p in element.EnumerateObject())
                    if (FindFields(p.Value) is { } found) return found;
                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    if (FindFields(item) is { } found) return found;
                return null;
            default:
                return null;
        }
    }

    private static PackingRules Bind(JsonElement values)
    {
        var rules = new PackingRules();
        foreach (var field in Fields)
        {
            // An absent or null value keeps what the PackingRules constructor set, while an empty
            // text or list replaces it.
            if (!values.TryGetProperty(field.Name, out var v) || v.ValueKind == JsonValueKind.Null) continue;
            if (field.FieldType == typeof(string))
            {
                if (v.ValueKind != JsonValueKind.String)
                    throw new ContentBuildException($"{RelativePath}: {field.Name} must be a text");
                field.SetValue(rules, v.GetString());
            }
            else
            {
                // A null item is rejected too, so GetString below cannot return null.
                if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(i => i.ValueKind != JsonValueKind.String))
                    throw new ContentBuildException($"{RelativePath}: {field.Name} must be a list of texts");
                field.SetValue(rules, v.EnumerateArray().Select(i => i.GetString()!).ToList());
            }
        }
        return rules;
    }
}
