namespace Lantern.Engine.Templates;

/// <summary>One stored scene object with its components and children.</summary>
public sealed class TemplateObjectNode
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public List<TemplateComponentNode> Components { get; } = new();
    public List<TemplateObjectNode> Children { get; } = new();
}
