using System.Text;
using FW;

namespace Lantern.Shell.Tests.script;

/// <summary>Script assets held in memory by asset path, counting the unload requests the runtime makes.</summary>
internal sealed class InMemoryScripts : IScriptAssetSource
{
    public readonly Dictionary<string, string> Files = new();
    public int UnusedUnloads, BundleUnloads;

    public byte[]? LoadScriptBytes(string assetPath) => Files.TryGetValue(assetPath, out var s) ? Encoding.UTF8.GetBytes(s) : null;
    public bool Contains(string assetPath) => Files.ContainsKey(assetPath);
    public void UnloadUnusedAssets() => UnusedUnloads++;
    public void UnloadAllBundles() => BundleUnloads++;
}
