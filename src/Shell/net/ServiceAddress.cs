using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// Which service base URLs the shell may talk to. Outside development builds (framework configuration "Build"
    /// other than "dev" or "sec") a service is reached over https only: a plain http address would let anyone on the
    /// way answer the login info, the account service or the content server. Loopback addresses stay allowed over
    /// http (a local server is not on anyone's way).
    /// </summary>
    internal static class ServiceAddress
    {
        /// <summary>Configuration keys of service base URLs, checked when the configuration loads.</summary>
        public static readonly IReadOnlyList<string> ConfiguredKeys = new[] { "RootUrl", "BetatUrl", "QiroSDKUrl", "QiroSDKInitUrl", SdkManager.IpInfoUrlKey };

        public const string HttpsRequired = "service URLs must be https outside development builds";

        /// <summary>True when the loaded configuration names a development build; false before it is loaded.</summary>
        public static bool IsDevelopmentBuild =>
            FWConfigInfo.TryGetLoadedValue("Build", out var build) && build is "dev" or "sec";

        /// <summary>Why <paramref name="url"/> must not be requested, or null when it may.</summary>
        public static string? Problem(string url)
        {
            url ??= "";
            bool https = url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
            if (!https && !url.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
                return "Unsupported protocol: " + Shorten(url);
            if (https || IsDevelopmentBuild) return null;
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback) return null;
            return HttpsRequired + ": " + Shorten(uri?.GetLeftPart(UriPartial.Path) ?? url);
        }

        /// <summary>
        /// Logs an error for every configured service URL that <see cref="Problem"/> refuses, so a release build with
        /// an http address says so at start-up rather than at its first request. Empty values are not checked.
        /// </summary>
        public static void CheckConfiguration()
        {
            var log = World.Current?.Log;
            if (log == null) return;
            foreach (var key in ConfiguredKeys)
            {
                if (!FWConfigInfo.TryGetLoadedValue(key, out var url) || string.IsNullOrEmpty(url)) continue;
                if (Problem(url) is { } refused) log.Error("[ServiceAddress] \"" + key + "\" refused: " + refused);
            }
        }

        private static string Shorten(string url) => url.Length > 80 ? url[..80] : url;
    }
}
