/*
 * Holds just a bundle and one of its entries; decoding waits until Populate runs, so constructing
 * the source does no scene work.
 */
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Bundles;

/// <summary>Builds a scene stored in an open bundle.</summary>
internal sealed class BundleSceneSource : ISceneSource
{
    private readonly Bundle _bundle;
    private readonly BundleEntry _entry;

    public BundleSceneSource(Bundle bundle, BundleEntry entry)
    {
        _bundle = bundle;
        _entry = entry;
    }

    public void Populate(Scene scene) => _bundle.DecodeScene(_entry).Populate(scene);
}
