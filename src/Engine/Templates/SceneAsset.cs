using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Templates;

/// <summary>A stored scene: root objects built into a scene when it is loaded. It is also a scene source.</summary>
public sealed class SceneAsset : EngineObject, ISceneSource
{
    public SceneAsset(TemplateDocument document, string name = "")
    {
        Document = document ?? throw new ArgumentNullException(nameof(document));
        Name = name.Length > 0 ? name : document.Name;
    }

    public TemplateDocument Document { get; }

    /// <summary>Resolves the scene's asset references.</summary>
    public IAssetResolver? Resolver { get; set; }

    /// <summary>File extension of scene files.</summary>
    public const string Extension = ".scene";

    /// <summary>Reads a scene file.</summary>
    /// <exception cref="TemplateFormatException">The file is not a valid scene file.</exception>
    public static SceneAsset Load(string path, IAssetResolver? resolver = null) =>
        new(TemplateReader.Read(File.ReadAllBytes(path), path), Path.GetFileNameWithoutExtension(path)) { Resolver = resolver };

    /// <summary>Builds the stored roots into <paramref name="scene"/>. Failures propagate to the scene manager, which logs them.</summary>
    public void Populate(Scene scene) =>
        TemplateBuilder.Build(Document, Name, scene, null, Resolver, "", activate: true, scene.World.Log.Warning);

    /// <summary>Registers this scene under its name with a scene manager, so it can be loaded by name.</summary>
    public void Register(SceneManager scenes) => scenes.RegisterSource(Name, this);
}
