using FW;

namespace Lantern.Player;

/// <summary>
/// Points the framework configuration's service base URLs at the server of this run. The built content keeps its
/// own values; the change is made in memory when the configuration loads, and again on every later load. The values
/// are kept with the run's configuration (<see cref="RunContext"/>), like the configuration they change.
/// </summary>
public static class ServiceUrls
{
    /// <summary>Keys of the login-info base URLs; their values end in "/" because endpoint paths are appended directly.</summary>
    public static readonly IReadOnlyList<string> LoginKeys = new[] { "RootUrl", "BetatUrl" };

    /// <summary>Keys of the other service bases the local server stands in for (geolocation, the publisher's account and tracking service).</summary>
    public static readonly IReadOnlyList<string> ServiceKeys = new[] { SdkManager.IpInfoUrlKey, "QiroSDKUrl", "QiroSDKInitUrl" };

    private sealed class State
    {
        public readonly object Gate = new();
        public Dictionary<string, string> Values = new(StringComparer.Ordinal);
        public bool Hooked;
    }

    private static State S => RunContext.Current.Part<State>();

    /// <summary>The values for a server that answers the login info and every other service (the local development server).</summary>
    public static Dictionary<string, string> ForLocalServer(string baseUrl)
    {
        var values = ForLoginServer(baseUrl);
        foreach (var key in ServiceKeys) values[key] = baseUrl.TrimEnd('/');
        return values;
    }

    /// <summary>The values for a login-info service given on the command line; the other services keep their settings.</summary>
    public static Dictionary<string, string> ForLoginServer(string baseUrl)
    {
        string root = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in LoginKeys) values[key] = root;
        return values;
    }

    /// <summary>The values set for this run (empty: the configuration as built).</summary>
    public static IReadOnlyDictionary<string, string> Current
    {
        get
        {
            var s = S;
            lock (s.Gate) return new Dictionary<string, string>(s.Values, StringComparer.Ordinal);
        }
    }

    /// <summary>Replaces the values for this run; applied at once when the configuration is already loaded.</summary>
    public static void Install(IReadOnlyDictionary<string, string> values)
    {
        var s = S;
        lock (FWConfigInfo.ConfigLock)
        {
            lock (s.Gate)
            {
                s.Values = new Dictionary<string, string>(values, StringComparer.Ordinal);
                if (!s.Hooked)
                {
                    FWConfigInfo.Loaded += Apply;
                    s.Hooked = true;
                }
            }
            if (FWConfigInfo.isConfigLoaded) Apply();
        }
    }

    private static void Apply()
    {
        foreach (var (key, value) in Current) FWConfigInfo.SetValue(key, value);
    }
}
