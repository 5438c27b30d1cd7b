namespace Lantern.Content.Build;

/// <summary>What one content build reads and where it writes.</summary>
public sealed class BuildSettings
{
    /// <summary>Folder that holds "Assets" (and "Config" with the configuration scripts).</summary>
    public required string SourceRoot { get; init; }

    /// <summary>The packaged data directory; the build writes into its target folder.</summary>
    public required string OutputRoot { get; init; }

    /// <summary>"android", "ios" or "windows": the folder and the manifest's name.</summary>
    public string Target { get; init; } = "android";

    /// <summary>Line 1 of the version file: major.minor[.revision].</summary>
    public string ContentVersion { get; init; } = "1.0";

    /// <summary>
    /// The scramble key as 64 hexadecimal digits. Null takes it from the framework configuration's
    /// "ScrambleKey", the setting the shell reads.
    /// </summary>
    public string? ScrambleKey { get; init; }

    /// <summary>
    /// The publisher's private content key (PKCS#8 PEM or its base64 body). When set, the build writes the signed
    /// SHA-256 list and signature beside "version.txt". When null, a development key committed in the sources
    /// ("Signing/development-content-key.pem") signs; without one the build writes none and removes stale ones.
    /// </summary>
    public string? SigningKey { get; init; }

    public string TargetFolder => Path.Combine(OutputRoot, Target);
}
