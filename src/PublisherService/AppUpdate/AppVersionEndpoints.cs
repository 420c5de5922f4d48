/*
 * Maps two GET routes that tell the game its current version, one as text and one as JSON. Both
 * handlers ask the store for its prepared pair of bodies on each request, so a new version is
 * answered without mapping the routes again.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Mainline.PublisherService.AppUpdate;

public static class AppVersionEndpoints
{
    /// <summary>"version,size" as text (the landscape notice).</summary>
    public const string TextPath = "AppUpdate.php";
    /// <summary>{"downloadSize","version","appUrl"} (the portrait notice).</summary>
    public const string JsonPath = "AppUpdateInfo.php";

    public static IEndpointRouteBuilder MapAppVersion(this IEndpointRouteBuilder routes, AppVersionStore store)
    {
        routes.MapGet("/" + TextPath, (RequestDelegate)(http => Answers.Bytes(http, store.Served().Text, "text/plain; charset=utf-8")));
        routes.MapGet("/" + JsonPath, (RequestDelegate)(http => Answers.Bytes(http, store.Served().Json, "application/json")));
        return routes;
    }
}
