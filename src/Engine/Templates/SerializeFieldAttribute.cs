namespace Lantern.Engine.Templates;

/// <summary>Stores a non-public field or property of a component in templates and scene files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute
{
}
