using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Mainline.PublisherService.Switchboard;

public static class SwitchboardEndpoints
{
    /// <summary>GET {adsPath}: the stored record, as stored; 404 when none is stored.</summary>
    public static IEndpointRouteBuilder MapSwitchboard(this IEndpointRouteBuilder routes, string adsPath, SwitchboardStore store)
    {
        routes.MapGet("/" + ServicePath.Validate(adsPath, "ads path"), (HttpContext http) =>
        {
            var body = store.GetBody();
            if (body is null) return Results.NotFound();
            // The game fetches it once per launch; an edit must show on the next launch.
            http.Response.Headers.CacheControl = "no-store";
            return Results.Text(body, SwitchboardStore.MediaType);
        });
        return routes;
    }
}
