using System.Text.Json.Nodes;

namespace Lantern.Engine.Templates;

/// <summary>One stored component: its id (for references), full type name, enabled flag and field values.</summary>
public sealed class TemplateComponentNode
{
    public int Id { get; set; }
    public string TypeName { get; set; } = "";
    public bool Enabled { get; set; } = true;

    /// <summary>Member name to stored value, in stored order.</summary>
    public JsonObject Fields { get; set; } = new();
}
