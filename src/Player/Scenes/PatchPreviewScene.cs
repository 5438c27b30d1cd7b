/*
 * Finds the demo's asset folder, instantiates the welcome template under a canvas and sets its
 * Patcher by hand to one fixed state. The template's asset references go through
 * SourceFolderResolver, which reads fonts and textures straight from that folder.
 * PolicyPreviewScene uses the same folder search and resolver.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Lantern.Engine.Text;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Scenes;

/// <summary>
/// The demo's welcome screen with its patch screen halfway through a download, built from the template in the
/// source checkout. The patch flow itself does not run: the screen shows one fixed state for a look at the layout.
/// </summary>
[PlayerScene("patch-preview", Order = 120)]
public sealed class PatchPreviewScene : ISceneSource
{
    public void Populate(Scene scene)
    {
        scene.World.ClearColor = new Color(0.07f, 0.08f, 0.11f, 1f);
        var assets = FindDemoAssets(scene.World.Paths.PackagedDataPath);
        var canvasObject = new SceneObject("Canvas", scene);
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        // Without the sources the scene stays an empty canvas and a warning is logged.
        if (assets == null)
        {
            scene.World.Log.Warning("[patch-preview] the demo sources are not next to this player");
            return;
        }

        var resolver = new SourceFolderResolver(assets);
        var welcome = ObjectTemplate.Load(Path.Combine(assets, "Launcher", "Welcome.prefab"), resolver).Instantiate(canvasObject);
        var patcher = welcome.GetComponent<Patcher>()!;
        // Shown, not run: no content server behind this scene.
        patcher.Enabled = false;
        patcher.language = 3;
        // Resolve returns null when the file is missing, and curFont is then null too.
        patcher.curFont = resolver.Resolve("assets/game/fonts/dejavusans.ttf", typeof(FontFamily)) as FontFamily;
        patcher.setPhase(PatcherPhase.Update);
        // 1730 of 2703 is about 64 %.
        patcher.onUpdateProgress(1730, 2703);
        patcher.SetTipsText();
    }

    /// <summary>
    /// Walks from the data folder up to the drive's root, then does the same from the executable's
    /// folder, and returns the first folder that contains Launcher/Welcome.prefab, or null if
    /// neither walk finds one.
    /// </summary>
    internal static string? FindDemoAssets(string packagedDataPath)
    {
        var starts = new[] { packagedDataPath, AppContext.BaseDirectory };
        foreach (var start in starts)
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples", "demo", "Assets", "Game");
                if (File.Exists(Path.Combine(candidate, "Launcher", "Welcome.prefab"))) return candidate;
                // Covers a start inside the demo itself: from samples/demo/X, the parent
                // samples/demo already has Assets/Game directly below it.
                candidate = Path.Combine(dir.FullName, "Assets", "Game");
                if (File.Exists(Path.Combine(candidate, "Launcher", "Welcome.prefab"))) return candidate;
            }
        return null;
    }

    /// <summary>Asset paths as bundles store them ("assets/game/...", lowercased) read from the source folder.</summary>
    internal sealed class SourceFolderResolver : IAssetResolver
    {
        private readonly string _root;
        /// <summary>
        /// Keyed by the path as requested. Failed lookups are stored as null, so the folder is not
        /// searched again for them.
        /// </summary>
        private readonly Dictionary<string, object?> _loaded = new(StringComparer.Ordinal);

        public SourceFolderResolver(string root) => _root = root;

        /// <summary>
        /// Gives null for a path outside the prefix, a missing file, or a type other than
        /// FontFamily and Texture2D.
        /// </summary>
        public object? Resolve(string path, Type type)
        {
            if (_loaded.TryGetValue(path, out var cached)) return cached;
            const string prefix = "assets/game/";
            object? asset = null;
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                // Compares relative paths with forward slashes and without regard to case, because
                // the requested path is lowercased and the files on disk need not be:
                // "assets/game/fonts/dejavusans.ttf" becomes "fonts/dejavusans.ttf" and matches
                // Fonts/DejaVuSans.ttf. Each uncached path can walk the whole tree.
                var file = Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories)
                    .FirstOrDefault(f => string.Equals(Path.GetRelativePath(_root, f).Replace('\\', '/'), path[prefix.Length..], StringComparison.OrdinalIgnoreCase));
                if (file != null)
                {
                    if (type == typeof(FontFamily)) asset = new FontFamily(Path.GetFileNameWithoutExtension(file), Font.FromFile(file));
                    else if (type == typeof(Texture2D)) asset = Texture2D.FromFile(file);
                }
            }
            _loaded[path] = asset;
            return asset;
        }
    }
}
