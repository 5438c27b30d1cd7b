using System.Security.Cryptography;
using System.Text;
using FW;
using Lantern.DevServer;

namespace Lantern.Shell.Tests.update;

/// <summary>
/// A content-server folder written in the published layout (target/version/version_version.txt with its files), served
/// by the development server on 127.0.0.1.
/// </summary>
public sealed class PublishedContent : IAsyncDisposable
{
    public const string Target = "windows";

    private PublishedContent(string root, DevServerHost server)
    {
        Root = root;
        Server = server;
    }

    public string Root { get; }

    public DevServerHost Server { get; }

    public static async Task<PublishedContent> StartAsync(Action<DevServerOptions>? configure = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "lantern-published-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var options = new DevServerOptions { ContentRoot = root };
        configure?.Invoke(options);
        var server = await DevServerHost.StartAsync(options);
        // A first answer warms the server up, so the client's three-second login time-out measures the client, not start-up.
        using (var client = new HttpClient()) await client.GetStringAsync(server.BaseUrl + "center/loginUrl");
        server.Requests.Clear();
        return new PublishedContent(root, server);
    }

    /// <summary>The URL path of a published file, as the server's request log records it.</summary>
    public static string PathOf(string version, string fullName) => $"/res/{Target}/{version}/{fullName}";

    /// <summary>
    /// Writes a content version. Names ending in ".pack" are given "_" + digest before the extension. Returns the
    /// version file's lines (each entry's size and digest from the bytes given).
    /// </summary>
    public List<string> Publish(string version, params (string Name, byte[] Bytes)[] files)
    {
        var lines = VersionLines(version, files);
        string dir = Path.Combine(Root, Target, version);
        Directory.CreateDirectory(dir);
        foreach (var (name, bytes) in files)
        {
            string path = Path.Combine(dir, FullName(name, bytes));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        File.WriteAllText(Path.Combine(dir, $"version_{version}.txt"), string.Join("\n", lines) + "\n");
        return lines;
    }

    /// <summary>Replaces a published file's bytes without changing its version file entry.</summary>
    public void Overwrite(string version, string fullName, byte[] bytes) =>
        File.WriteAllBytes(Path.Combine(Root, Target, version, fullName), bytes);

    public static List<string> VersionLines(string version, params (string Name, byte[] Bytes)[] files)
    {
        var lines = new List<string> { version };
        foreach (var (name, bytes) in files) lines.Add(ResourceInfo.ToLine(FullName(name, bytes), Md5(bytes), bytes.Length));
        return lines;
    }

    public static string FullName(string name, byte[] bytes) =>
        name.EndsWith(".pack", StringComparison.Ordinal) ? name[..^5] + "_" + Md5(bytes) + ".pack" : name;

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
