namespace Lantern.Engine.Templates;

/// <summary>Keeps a public field or settable property out of templates and scene files (derived or run-time state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DontSerializeAttribute : Attribute
{
}
