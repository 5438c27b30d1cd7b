namespace Lantern.Content.Build;

/// <summary>A build that cannot go on: bad sources, settings or rules. The message says what to fix.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message) : base(message) { }

    public ContentBuildException(string message, Exception inner) : base(message, inner) { }
}
