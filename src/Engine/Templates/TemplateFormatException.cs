namespace Lantern.Engine.Templates;

/// <summary>A template or scene file that cannot be read or built: bad JSON, a broken structure, an unknown component type, a field value of the wrong shape.</summary>
public sealed class TemplateFormatException : Exception
{
    public TemplateFormatException(string message) : base(message)
    {
    }

    public TemplateFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
