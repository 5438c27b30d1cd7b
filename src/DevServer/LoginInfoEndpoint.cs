/*
 * Builds the login answer as JSON from the configured values, filling gaps from the running server
 * and the published content. The platform in the query picks which content folder supplies the
 * newest version, and that one result serves as the fallback for both version members.
 */
using System.Text.Json.Nodes;

namespace Lantern.DevServer;

/// <summary>"center/loginUrl": where the content server is and which content version is current.</summary>
internal static class LoginInfoEndpoint
{
    /// <summary>
    /// The caller's baseUrl is only filled in once the server has bound its port, so it must be
    /// read per request, not when the route is mapped.
    /// </summary>
    public static IResult Answer(HttpContext ctx, DevServerOptions options, ContentStore content, string baseUrl)
    {
        var info = options.LoginInfo;
        string platform = ctx.Request.Query["platform"].FirstOrDefault() is { Length: > 0 } p ? p : options.DefaultPlatform;
        // Test devices ask with advance=true and are also offered the pre-release versions.
        bool advance = string.Equals(ctx.Request.Query["advance"].FirstOrDefault(), "true", StringComparison.Ordinal);
        string? newest = content.NewestVersion(platform, includePreRelease: advance);
        var answer = new JsonObject
        {
            ["url"] = info.Url ?? baseUrl,
            ["itqk"] = info.Itqk ?? baseUrl + options.ContentPath.Trim('/'),
        };
        AddIfSet(answer, "apkUrl", info.ApkUrl);
        AddIfSet(answer, "iosUrl", info.IosUrl);
        AddIfSet(answer, "apkBaseVersion", info.ApkBaseVersion);
        AddIfSet(answer, "iosBaseVersion", info.IosBaseVersion);
        // A configured version wins over the newest published one; if both are null the member is
        // left out.
        AddIfSet(answer, "apkResVersion", info.ApkResVersion ?? newest);
        AddIfSet(answer, "iosResVersion", info.IosResVersion ?? newest);
        answer["hot"] = info.Hot;
        answer["shen"] = info.Shen;
        return Results.Text(answer.ToJsonString(), "application/json; charset=utf-8");
    }

    private static void AddIfSet(JsonObject answer, string name, string? value)
    {
        if (value != null) answer[name] = value;
    }
}
