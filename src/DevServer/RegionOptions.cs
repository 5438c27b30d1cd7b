/*
 * Holds the region values that RegionEndpoint copies into its answer; a settings file may replace
 * some of them, and the rest keep these defaults.
 */
namespace Lantern.DevServer;

/// <summary>The fixed answer of the geolocation stand-in.</summary>
public sealed class RegionOptions
{
    public string CountryCode { get; set; } = "US";

    public string CountryName { get; set; } = "United States";

    public string ContinentCode { get; set; } = "NA";

    public string ContinentName { get; set; } = "North America";

    public string City { get; set; } = "";

    public string Timezone { get; set; } = "America/New_York";

    public string CurrencyCode { get; set; } = "USD";
}
