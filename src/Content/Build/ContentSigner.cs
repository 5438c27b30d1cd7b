using System.Text;
using FW;

namespace Lantern.Content.Build;

/// <summary>
/// Writes the signed list beside a version file: the SHA-256 of every file it lists (read from the folder that
/// holds them) and the publisher's signature over the version file and that list. The private key is only ever
/// held in memory here: it comes from a key file or an environment variable and is written nowhere.
/// </summary>
public static class ContentSigner
{
    /// <summary>Signs <paramref name="versionFile"/>, whose files lie under <paramref name="contentFolder"/>.</summary>
    public static void SignVersionFile(string versionFile, string contentFolder, string privateKey, Action<string>? log = null)
    {
        var versionBytes = File.ReadAllBytes(versionFile);
        var listed = new List<(string Name, string File)>();
        bool first = true;
        foreach (var raw in Encoding.UTF8.GetString(versionBytes).TrimStart('\uFEFF').Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            if (first) { first = false; continue; }
            var name = new ResourceInfo(line).FullName;
            var file = ContentPath.Combine(contentFolder, name);
            if (!File.Exists(file)) throw new ContentBuildException($"Cannot sign {versionFile}: the listed file {name} is missing");
            listed.Add((name, file));
        }
        // The files are hashed side by side; the list keeps the version file's order.
        var digests = new string[listed.Count];
        BuildParallel.For(listed.Count, i => digests[i] = SignedContentList.Sha256OfFile(listed[i].File));
        var entries = listed.Select((f, i) => (f.Name, digests[i])).ToList();
        var listBytes = new UTF8Encoding(false).GetBytes(SignedContentList.ListText(entries));
        string signature;
        try
        {
            using var key = SignedContentList.ImportPrivateKey(privateKey);
            signature = SignedContentList.Sign(versionBytes, listBytes, key);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or FormatException or ArgumentException)
        {
            // The message names the problem, never the key's text.
            throw new ContentBuildException("The signing key cannot be used: " + e.Message);
        }
        File.WriteAllBytes(versionFile + SignedContentList.ListSuffix, listBytes);
        File.WriteAllText(versionFile + SignedContentList.SignatureSuffix, signature, Encoding.ASCII);
        log?.Invoke($"signed {Path.GetFileName(versionFile)}: {entries.Count} files");
    }

    /// <summary>Where a source tree keeps a committed development key (the demo's; it protects nothing).</summary>
    public const string DevelopmentKeyFile = "Signing/development-content-key.pem";

    /// <summary>The development key of <paramref name="sourceRoot"/> when it holds one, announced in the log; else null.</summary>
    public static string? DevelopmentKey(string sourceRoot, Action<string>? log)
    {
        var file = Path.Combine(sourceRoot, DevelopmentKeyFile);
        if (!File.Exists(file)) return null;
        log?.Invoke("signing with the DEVELOPMENT key " + DevelopmentKeyFile + " of the sources (not for a release)");
        return File.ReadAllText(file);
    }

    /// <summary>Removes a signed list left by an earlier signed build, so an unsigned build never ships a stale one.</summary>
    public static void RemoveSignature(string versionFile)
    {
        File.Delete(versionFile + SignedContentList.ListSuffix);
        File.Delete(versionFile + SignedContentList.SignatureSuffix);
    }

    /// <summary>Writes a new private key file readable by its owner only; refuses to replace an existing one.</summary>
    public static string WriteKeyPair(string privateKeyFile)
    {
        if (File.Exists(privateKeyFile)) throw new ContentBuildException($"{privateKeyFile} exists; a key file is never overwritten");
        var (pem, publicKey) = SignedContentList.GenerateKeyPair();
        var dir = Path.GetDirectoryName(Path.GetFullPath(privateKeyFile));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(privateKeyFile, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            writer.Write(pem + "\n");
        return publicKey;
    }
}
