namespace Lantern.Engine.Templates;

/// <summary>Finds the asset that a template's asset reference names (a path as stored in a bundle).</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="path"/> as <paramref name="type"/>, or null when there is none.</summary>
    object? Resolve(string path, Type type);
}
