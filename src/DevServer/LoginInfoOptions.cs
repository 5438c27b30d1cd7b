namespace Lantern.DevServer;

/// <summary>
/// Members of the login-info answer. Null strings are left out of the answer, except where a default is derived:
/// <see cref="Url"/> and <see cref="Itqk"/> default to this server, <see cref="ApkResVersion"/> to the newest
/// content version published for the requested platform.
/// </summary>
public sealed class LoginInfoOptions
{
    public string? Url { get; set; }

    public string? Itqk { get; set; }

    public string? ApkUrl { get; set; } = "https://example.invalid/download";

    public string? IosUrl { get; set; }

    public string? ApkBaseVersion { get; set; } = "0";

    public string? IosBaseVersion { get; set; } = "0";

    public string? ApkResVersion { get; set; }

    public string? IosResVersion { get; set; }

    public int Hot { get; set; }

    public int Shen { get; set; }
}
