namespace Lantern.DevServer;

/// <summary>One request as the server saw it: lets tests check what a client asked for (or that it asked nothing).</summary>
public sealed record RequestRecord(string Method, string Path, string Query, string? Range, int StatusCode);
