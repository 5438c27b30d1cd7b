using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Scenes;

/// <summary>Small builders for the demo's code-built scenes (a canvas for 1280×720, labels, boxes).</summary>
internal static class DemoSceneKit
{
    public static SceneObject Canvas(Scene scene)
    {
        var canvasObject = new SceneObject("Canvas", scene);
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        new SceneObject("EventSystem", scene).AddComponent<EventSystem>();
        return canvasObject;
    }

    /// <summary>A child with a layout node anchored at the parent's centre, offset by (x, y), of size (w, h).</summary>
    public static T Child<T>(SceneObject parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var so = new SceneObject(name);
        var node = so.AddComponent<LayoutNode>();
        so.SetParent(parent, keepWorldPosition: false);
        node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(0.5f, 0.5f);
        node.SizeDelta = new Vector2(w, h);
        node.AnchoredPosition = new Vector2(x, y);
        return so.AddComponent<T>();
    }

    public static UIText Label(SceneObject parent, FontFamily font, string text, float x, float y, float w, float h, int size, Color color)
    {
        var label = Child<UIText>(parent, "Label", x, y, w, h);
        label.Font = font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return label;
    }

    /// <summary>The demo fonts: next to the packaged data (samples/demo), next to the executable, or in the source checkout.</summary>
    internal static string? FindFontFolder(string packagedDataPath)
    {
        var candidates = new List<string>
        {
            Path.Combine(packagedDataPath, "..", "fonts"),
            Path.Combine(AppContext.BaseDirectory, "fonts"),
        };
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lantern.slnx"))) { candidates.Add(Path.Combine(dir.FullName, "samples", "demo", "fonts")); break; }
        }
        return candidates.Select(Path.GetFullPath).FirstOrDefault(c => File.Exists(Path.Combine(c, "DejaVuSans.ttf")));
    }

    /// <summary>The demo's font family: DejaVu Sans (regular and bold) with Droid Sans Fallback for CJK.</summary>
    public static FontFamily Font(string packagedDataPath)
    {
        var folder = FindFontFolder(packagedDataPath)
                     ?? throw new FileNotFoundException("the demo fonts (samples/demo/fonts) were not found");
        var sans = Lantern.Engine.Text.Font.FromFile(Path.Combine(folder, "DejaVuSans.ttf"));
        var family = new FontFamily("Demo", new[] { sans, Lantern.Engine.Text.Font.FromFile(Path.Combine(folder, "DroidSansFallbackFull.ttf")) });
        family.SetBoldFace(sans, Lantern.Engine.Text.Font.FromFile(Path.Combine(folder, "DejaVuSans-Bold.ttf")));
        return family;
    }
}
