namespace FW
{
    /// <summary>What the script runtime needs from the resource system; the resource manager provides it.</summary>
    public interface IScriptAssetSource
    {
        /// <summary>The bytes of the text asset at <paramref name="assetPath"/>, or null when no bundle has it.</summary>
        byte[]? LoadScriptBytes(string assetPath);

        /// <summary>Whether a bundle holds the asset path.</summary>
        bool Contains(string assetPath);

        /// <summary>Releases the assets that nothing references any more.</summary>
        void UnloadUnusedAssets();

        /// <summary>Closes every open bundle and destroys the objects loaded from them.</summary>
        void UnloadAllBundles();
    }
}
