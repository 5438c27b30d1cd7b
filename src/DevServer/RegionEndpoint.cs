/*
 * Answers each lookup from the configured RegionOptions; the queried address is only echoed back
 * and has no influence on the region.
 */
using System.Text.Json.Nodes;

namespace Lantern.DevServer;

/// <summary>"/json.gp": the geolocation stand-in, the same configured region whatever the address.</summary>
internal static class RegionEndpoint
{
    public static IResult Answer(HttpContext ctx, RegionOptions region)
    {
        string ip = (ctx.Request.Query["ip"].FirstOrDefault() ?? "").Trim('"');
        var answer = new JsonObject
        {
            ["geoplugin_request"] = ip,
            ["geoplugin_status"] = 200,
            ["geoplugin_city"] = region.City,
            ["geoplugin_countryCode"] = region.CountryCode,
            ["geoplugin_countryName"] = region.CountryName,
            ["geoplugin_continentCode"] = region.ContinentCode,
            ["geoplugin_continentName"] = region.ContinentName,
            ["geoplugin_timezone"] = region.Timezone,
            ["geoplugin_currencyCode"] = region.CurrencyCode,
        };
        return Results.Text(answer.ToJsonString(), "application/json; charset=utf-8");
    }
}
