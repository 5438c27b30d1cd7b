/*
 * Serves script sources from a dictionary in place of bundles, so unloading has nothing to do.
 */
using System.Text;
using FW;

namespace Lantern.Bench.Script;

/// <summary>Script assets kept in memory by asset path.</summary>
internal sealed class InMemoryScripts : IScriptAssetSource
{
    private readonly Dictionary<string, byte[]> _files = new();

    public InMemoryScripts Add(string scriptName, string source)
    {
        // The key is the converted path, so lookups must pass that path and not the script name;
        // adding a name again replaces its source.
        _files[LuaManager.updateScriptPath(scriptName)] = Encoding.UTF8.GetBytes(source);
        return this;
    }

    public byte[]? LoadScriptBytes(string assetPath) => _files.GetValueOrDefault(assetPath);
    public bool Contains(string assetPath) => _files.ContainsKey(assetPath);
    public void UnloadUnusedAssets() { }
    public void UnloadAllBundles() { }
}
