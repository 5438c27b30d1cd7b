using System.Collections;
using System.Text.Json;
using Lantern.Engine.Net;
using Dns = System.Net.Dns;

namespace FW
{
    public partial class SdkManager
    {
        /// <summary>Configuration key of the geolocation service's base URL.</summary>
        public const string IpInfoUrlKey = "IpInfoUrl";

        private static readonly JsonSerializerOptions _areaJson = new() { IncludeFields = true };

        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RegionSlots
        {
            public string? _geolocationBaseUrl;
        }

        private static RegionSlots RegionState => RunContext.Current.Part<RegionSlots>();

        /// <summary>
        /// The geolocation service's base URL that the host gives for a lookup the configuration cannot answer. The
        /// loader looks the region up before it reads the configuration (on every start of a process, not only the
        /// first), so only the host can name the service then; once the configuration is loaded, its
        /// <see cref="IpInfoUrlKey"/> is used when it has one.
        /// </summary>
        public static string? GeolocationBaseUrl
        {
            get => RegionState._geolocationBaseUrl;
            set => RegionState._geolocationBaseUrl = value;
        }

        /// <summary>Fills <see cref="areaData"/> from the cached "SettingsArea" preference, else from the geolocation service.</summary>
        public IEnumerator RequestAreaData()
        {
            var prefs = AttachedWorld.Preferences;
            string cached = prefs.GetString("SettingsArea", "");
            if (!string.IsNullOrEmpty(cached))
            {
                try
                {
                    var parsed = JsonSerializer.Deserialize<SettingsArea>(cached, _areaJson) ?? throw new JsonException("empty record");
                    areaData = parsed;
                    Log.Warning("[FW.SdkManager] " + parsed);
                    yield break;
                }
                catch (Exception e)
                {
                    Log.Warning("[FW.SdkManager] SettingsArea: " + e);
                }
            }

            string address = GetipAddress();
            if (string.IsNullOrEmpty(address)) yield break;

            string baseUrl = FWConfigInfo.TryGetLoadedValue(IpInfoUrlKey, out var configured) && configured.Length > 0
                ? configured
                : GeolocationBaseUrl ?? "";
            if (string.IsNullOrEmpty(baseUrl))
            {
                Log.Warning("[FW.SdkManager] no geolocation service is configured");
                SetDefaultArea();
                yield break;
            }
            string url = baseUrl.TrimEnd('/') + "/json.gp?ip=" + "\"" + address + "\"";
            if (ServiceAddress.Problem(url) is { } refused)
            {
                Log.Error("[FW.SdkManager] geolocation URL refused: " + refused);
                SetDefaultArea();
                yield break;
            }
            Log.Warning("url == >" + url);
            using var request = WebRequest.Get(url).Send();
            yield return request;

            if (request.IsNetworkError || request.IsHttpError || request.Result != WebRequestResult.Success)
            {
                Log.Warning(request.Error ?? "geolocation request failed");
                SetDefaultArea();
                yield break;
            }
            try
            {
                var info = IpInfo.Parse(request.Text ?? "");
                areaData = new SettingsArea { AreaType = 0, Country = info.geoplugin_countryCode, Continent = info.geoplugin_continentCode };
            }
            catch (Exception e)
            {
                Log.Warning(e.Message);
                SetDefaultArea();
            }
        }

        public SettingsArea GetAreaData() => areaData;

        public int GetRegionId() => areaData?.Continent == "AS" ? 68102 : 68101;

        /// <summary>The first address of the host entry of this device's own name; empty on failure.</summary>
        public string GetipAddress()
        {
            try
            {
                var entry = Dns.GetHostEntry(Dns.GetHostName());
                return entry.AddressList.Length > 0 ? entry.AddressList[0].ToString() : "";
            }
            catch (Exception e)
            {
                Log.Error("[FW.SdkManager] GetipAddress " + e.Message);
                return "";
            }
        }

        /// <summary>"zh-cn" until the bridge is ready; then "zh-cn" for a Spanish system language and "en-us" otherwise.</summary>
        public string GetDeviceLanguage()
        {
            if (!isInitFinish) return "zh-cn";
            string language = AttachedWorld.Device.SystemLanguage;
            Log.Info("Device Language: " + language);
            return language == "Spanish" ? "zh-cn" : "en-us";
        }

        /// <summary>Whether the display is at least 13:6 tall (portrait); needs the phone platform's display query.</summary>
        public bool IsNotchScreen()
        {
            var query = PlayerActivity.GetRealSize ?? throw new InvalidOperationException("this platform has no display query");
            var (x, y) = query();
            return (float)y / x >= 13f / 6f;
        }

        private void SetDefaultArea()
        {
            areaData ??= new SettingsArea();
            areaData.AreaType = 1;
            areaData.Country = "US";
            areaData.Continent = "NA";
        }
    }
}
