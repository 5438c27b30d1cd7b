/*
 * Gives a test its own folder under the system's temporary path, with a source tree in it and room
 * for outputs beside it. The constructor creates the empty source folder, the Write methods fill
 * it, and Out names paths next to it. WriteMinimal and WriteRules produce a small tree the content
 * builder accepts, with parameters for the settings tests vary. The static members instead locate
 * the checkout and its demo sources, which Dispose does not touch.
 */
namespace Lantern.Content.Tests.Build;

/// <summary>A temporary folder with a source tree and output folders, deleted on dispose.</summary>
public sealed class SourceFixture : IDisposable
{
    public const string KeyHex = "0c5b0c4aa8cf2457cf667ab9d13352e0ab73d9ddd0d193e6b686c99185df07b0";

    public SourceFixture()
    {
        // The random part lets tests run in parallel without sharing a folder.
        Root = Path.Combine(Path.GetTempPath(), "lantern-content-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "source");
        Directory.CreateDirectory(Source);
    }

    public string Root { get; }
    public string Source { get; }

    /// <summary>
    /// Only builds the path. Nothing is created, so a test that writes there itself needs an
    /// existing parent folder.
    /// </summary>
    public string Out(string name) => Path.Combine(Root, name);

    /// <summary>The repository's demo game sources.</summary>
    public static string DemoSource => Path.Combine(RepositoryRoot, "samples", "demo");

    /// <summary>The checkout the tests were built from (the folder holding Lantern.slnx).</summary>
    public static string RepositoryRoot
    {
        get
        {
            // Climbs from the test binaries towards the drive root until a folder holds
            // Lantern.slnx. Parent is null above the root, which ends the loop and leads to the
            // exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lantern.slnx"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("the repository root (Lantern.slnx) was not found above the test folder");
            return dir.FullName;
        }
    }

    /// <summary>
    /// GetBytes adds no byte order mark, so the file holds just the given text.
    /// </summary>
    public void Write(string relativePath, string text) => Write(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, so a second call with the
    /// same path acts as an edit of that source.
    /// </summary>
    public void Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Source, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A minimal valid source tree: configuration, packing rules, one script of each kind, a text and a template.</summary>
    public void WriteMinimal(string? scrambleKey = KeyHex, string encryptionPaths = "")
    {
        // With null the whole entry is left out together with its leading comma, so the JSON stays
        // valid. The doubled braces stand for single ones in the interpolated string.
        var key = scrambleKey == null ? "" : $",{{\"key\":\"ScrambleKey\",\"value\":\"{scrambleKey}\"}}";
        Write("Assets/Game/FWConfig/FWConfig.asset",
            "{\"$type\":\"FW.FWConfig\",\"FWConfigData\":[{\"key\":\"GamePath\",\"value\":\"Game\"},{\"key\":\"FrameworkPath\",\"value\":\"Framework\"},{\"key\":\"Lua\",\"value\":\"Lua\"}" + key + "]}");
        WriteRules(encryptionPaths);
        Write("Assets/Game/Lua/main.lua", "print('main')");
        Write("Assets/Game/Lua/ui/Bag.lua", "print('bag')");
        Write("Assets/Framework/Lua/net/Socket.lua", "print('socket')");
        Write("Assets/Game/UI/Login/a.txt", "hello");
        // The .psd extension is on the ignore list that WriteRules writes, while .meta is not.
        Write("Assets/Game/UI/Login/skip.psd", "ignored");
        Write("Assets/Game/UI/Login/a.txt.meta", "ignored");
        Write("Assets/Game/Art/icon.txt", "icon");
        // The template refers to assets in two forms: an object with "$asset" that points into the
        // Art folder, and a plain string path to a file in the template's own folder.
        Write("Assets/Game/UI/Login/Login.prefab", "{\"components\":[{\"fields\":{\"icon\":{\"$asset\":\"Art/icon.txt\"},\"self\":\"assets/game/ui/login/a.txt\"}}]}");
    }

    /// <summary>
    /// The paths are inserted unquoted between the array brackets, so the caller passes quoted JSON
    /// strings separated by commas, and an empty string gives an empty array. The extension is
    /// placed inside quotes and is passed bare.
    /// </summary>
    public void WriteRules(string encryptionPaths = "", string extension = ".pack")
    {
        Write("Assets/Game/Launcher/PackingRules.prefab",
            "{\"version\":1,\"name\":\"PackingRules\",\"roots\":[{\"id\":1,\"name\":\"PackingRules\",\"components\":[" +
            "{\"id\":2,\"type\":\"Lantern.Engine.Scenes.Transform\",\"fields\":{}}," +
            "{\"id\":3,\"type\":\"FW.PackingRules\",\"fields\":{\"ABExtention\":\"" + extension + "\",\"IgnoreExtentions\":[\".psd\"]," +
            "\"SubFolderPackingPaths\":[\"Assets/Game/UI\"],\"EncryptionPaths\":[" + encryptionPaths + "]}}]}]}");
    }

    public void Dispose()
    {
        // Cleanup is best effort: a file still open or write-protected must not fail a test that
        // has otherwise passed.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
