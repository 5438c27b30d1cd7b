using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.Engine.Templates;

/// <summary>
/// The parsed form of an object template (one root) or a scene file (any number of roots). The JSON layout is
/// documented in docs/formats/template.md.
/// </summary>
public sealed class TemplateDocument
{
    /// <summary>The format version this code writes and reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>The template's or scene's own name.</summary>
    public string Name { get; set; } = "";

    public List<TemplateObjectNode> Roots { get; } = new();

    /// <summary>The stored JSON text (UTF-8, indented).</summary>
    public byte[] ToJson()
    {
        var roots = new JsonArray();
        foreach (var r in Roots) roots.Add(Write(r));
        var doc = new JsonObject
        {
            ["version"] = FormatVersion,
            ["name"] = Name,
            ["roots"] = roots,
        };
        return JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject Write(TemplateObjectNode node)
    {
        var components = new JsonArray();
        foreach (var c in node.Components)
        {
            var jc = new JsonObject { ["id"] = c.Id, ["type"] = c.TypeName };
            if (!c.Enabled) jc["enabled"] = false;
            jc["fields"] = c.Fields.DeepClone();
            components.Add(jc);
        }
        var o = new JsonObject { ["id"] = node.Id, ["name"] = node.Name };
        if (!node.Active) o["active"] = false;
        if (node.Layer != 0) o["layer"] = node.Layer;
        if (node.Tag != "Untagged") o["tag"] = node.Tag;
        o["components"] = components;
        if (node.Children.Count > 0)
        {
            var children = new JsonArray();
            foreach (var ch in node.Children) children.Add(Write(ch));
            o["children"] = children;
        }
        return o;
    }
}
