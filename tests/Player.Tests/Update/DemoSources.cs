using System.Text.Json;
using FW;
using Lantern.Content.Build;

namespace Lantern.Player.Tests.Update;

/// <summary>The demo's source folders in the checkout the tests were built from.</summary>
public static class DemoSources
{
    public static string Demo { get; } = Find(Path.Combine("samples", "demo"), "Assets");

    public static string Overlay { get; } = Find(Path.Combine("samples", DemoUpdate.OverlayFolderName), "Assets");

    /// <summary>The demo's framework configuration as stored in its sources.</summary>
    public static FWConfig Configuration()
    {
        var text = File.ReadAllText(Path.Combine(Demo, "Assets", "Game", "FWConfig", "FWConfig.asset"));
        return JsonSerializer.Deserialize<FWConfig>(text, new JsonSerializerOptions { IncludeFields = true })!;
    }

    /// <summary>
    /// Signs a hand-made version file with the demo's development key, as the content tool's publish does, so the
    /// player (whose configuration names the matching public key) accepts it.
    /// </summary>
    public static void Sign(string versionFile, string contentFolder) =>
        ContentSigner.SignVersionFile(versionFile, contentFolder, ContentSigner.DevelopmentKey(Demo, null)
            ?? throw new FileNotFoundException("the demo's development key is missing", ContentSigner.DevelopmentKeyFile));

    /// <summary>
    /// A copy of the demo's sources in <paramref name="root"/> ("source-NAME"), changed by <paramref name="change"/>
    /// (given the copy's folder), built as packaged content 1.0 for windows into "packaged-NAME"; returns that folder.
    /// </summary>
    public static string BuildChanged(string root, string name, Action<string> change)
    {
        var source = Path.Combine(root, "source-" + name);
        CopyTo(source);
        change(source);
        var packaged = Path.Combine(root, "packaged-" + name);
        new ContentBuilder(new BuildSettings { SourceRoot = source, OutputRoot = packaged, Target = "windows", ContentVersion = "1.0" }).Build();
        return packaged;
    }

    /// <summary>Copies the demo's sources into <paramref name="source"/>, without the content a run of the checkout built beside them.</summary>
    public static void CopyTo(string source)
    {
        foreach (var file in Directory.EnumerateFiles(Demo, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Demo, file);
            if (relative.StartsWith("packaged" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var to = Path.Combine(source, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    /// <summary>Puts <paramref name="lua"/> at the top of the game's Init in the demo copy <paramref name="source"/>.</summary>
    public static void StartInitWith(string source, string lua)
    {
        var main = Path.Combine(source, "Assets", "Game", "Lua", "main.lua");
        var script = File.ReadAllText(main);
        Assert.Contains("function Init()", script);
        File.WriteAllText(main, script.Replace("function Init()", "function Init()\n" + lua, StringComparison.Ordinal));
    }

    private static string Find(string relative, string marker)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (Directory.Exists(Path.Combine(candidate, marker))) return candidate;
        }
        throw new DirectoryNotFoundException(relative + " not found above " + AppContext.BaseDirectory);
    }
}
