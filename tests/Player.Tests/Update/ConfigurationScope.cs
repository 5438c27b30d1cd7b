using FW;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// Makes the framework configuration answer with the demo's stored values when nothing has loaded it yet, and puts
/// back the loader, the changed values and the run's service URLs when disposed.
/// </summary>
public sealed class ConfigurationScope : IDisposable
{
    private static readonly string[] Keys = ServiceUrls.LoginKeys.Concat(ServiceUrls.ServiceKeys).Append("LoadSDK").ToArray();

    private readonly Func<string, FWConfig?>? _loader = FWConfigInfo.AssetLoader;
    private readonly IReadOnlyDictionary<string, string> _urls = ServiceUrls.Current;
    private readonly Dictionary<string, string?> _values = new();

    public ConfigurationScope()
    {
        lock (FWConfigInfo.ConfigLock)
        {
            if (!FWConfigInfo.isConfigLoaded)
            {
                var stored = DemoSources.Configuration();
                FWConfigInfo.AssetLoader = _ => stored;
            }
            FWConfigInfo.LoadFWConfig();
            foreach (var key in Keys) _values[key] = FWConfigInfo.Config.TryGetValue(key, out var v) ? v : null;
        }
    }

    public void Dispose()
    {
        lock (FWConfigInfo.ConfigLock)
        {
            ServiceUrls.Install(_urls);
            foreach (var (key, value) in _values)
            {
                if (value != null) FWConfigInfo.SetValue(key, value);
                else FWConfigInfo.Config.Remove(key);
            }
            FWConfigInfo.AssetLoader = _loader;
        }
    }
}
