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
        public string? GivenServer;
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

    /// <summary>The login-info values for a server given on the command line (see <see cref="InstallGivenServer"/> for the other services).</summary>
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

    /// <summary>The server given on the command line whose base the other services follow, or null.</summary>
    public static string? GivenServer
    {
        get
        {
            var s = S;
            lock (s.Gate) return s.GivenServer;
        }
    }

    /// <summary>Replaces the values for this run; applied at once when the configuration is already loaded.</summary>
    public static void Install(IReadOnlyDictionary<string, string> values) => Install(values, null);

    /// <summary>
    /// Points the login info at a server given on the command line. A service the build leaves without an address,
    /// or places on its own login-info server, follows to the given one: the build put them together, and a run
    /// against another server would otherwise send its sign-in and tracking to an empty address or to a server it
    /// does not use. Services the build places elsewhere keep their addresses.
    /// </summary>
    public static void InstallGivenServer(string baseUrl) => Install(ForLoginServer(baseUrl), baseUrl);

    private static void Install(IReadOnlyDictionary<string, string> values, string? givenServer)
    {
        var s = S;
        lock (FWConfigInfo.ConfigLock)
        {
            lock (s.Gate)
            {
                s.Values = new Dictionary<string, string>(values, StringComparer.Ordinal);
                s.GivenServer = givenServer;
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
        // Read before the login-info keys change: the build's own login server tells which services sat with it.
        if (GivenServer is { } given)
        {
            FWConfigInfo.TryGetLoadedValue(LoginKeys[0], out var builtRoot);
            foreach (var key in ServiceKeys)
            {
                FWConfigInfo.TryGetLoadedValue(key, out var built);
                if (Follow(built, builtRoot, given) is { } moved) FWConfigInfo.SetValue(key, moved);
            }
        }
        foreach (var (key, value) in Current) FWConfigInfo.SetValue(key, value);
    }

    /// <summary>
    /// The address of a service built as <paramref name="built"/> when the login info moves from
    /// <paramref name="builtRoot"/> to <paramref name="given"/>: the given base for an empty one, the same path under
    /// the given base for one under the built login server, else null (it stays).
    /// </summary>
    public static string? Follow(string? built, string? builtRoot, string given)
    {
        string to = given.TrimEnd('/');
        if (string.IsNullOrEmpty(built)) return to;
        string from = (builtRoot ?? "").TrimEnd('/');
        if (from.Length == 0 || !built.StartsWith(from, StringComparison.OrdinalIgnoreCase)) return null;
        if (built.Length > from.Length && built[from.Length] != '/') return null;
        return to + built[from.Length..];
    }
}
