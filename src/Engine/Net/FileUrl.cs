namespace Lantern.Engine.Net;

/// <summary>Turns "file:" URLs as the content code builds them into local paths.</summary>
internal static class FileUrl
{
    public static bool IsFileUrl(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// "file:///" + an absolute path, percent-encoded or not. Builders often join "file:///" with a path that
    /// already starts with "/", so any run of slashes after the scheme collapses to one; a drive letter
    /// ("file:///C:/x") loses the leading slash.
    /// </summary>
    public static string ToLocalPath(string url)
    {
        string rest = url.Substring("file:".Length);
        if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase))
            rest = rest.Substring("//localhost".Length);
        int q = rest.IndexOfAny(['?', '#']);
        if (q >= 0) rest = rest.Substring(0, q);
        string decoded = Uri.UnescapeDataString(rest).Replace('\\', '/');
        int slashes = 0;
        while (slashes < decoded.Length && decoded[slashes] == '/') slashes++;
        string body = decoded.Substring(slashes);
        if (body.Length >= 2 && char.IsAsciiLetter(body[0]) && body[1] == ':')
            return Path.GetFullPath(body);
        return Path.GetFullPath("/" + body);
    }
}
