namespace Lantern.Content.Build;

/// <summary>Where a publish wrote the content version and what the configuration list holds.</summary>
public sealed record PublishResult(string VersionFolder, string VersionFile, string ConfigList, IReadOnlyList<FW.ConfigFileInfo> ConfigScripts);
