using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Mainline.PublisherService.Switchboard;

public static class SwitchboardEndpoints
{
    /// <summary>GET {adsPath}: the stored record, as stored; 404 when none is stored.</summary>
    public static IEndpointRouteBuilder MapSwitchboard(this IEndpointRouteBuilder routes, string adsPath, SwitchboardStore store)
    {
        // Every launch asks for this record: it is answered from memory, without a database read.
        routes.MapGet("/" + ServicePath.Validate(adsPath, "ads path"), (RequestDelegate)(http =>
        {
            var body = store.GetServedBody();
            var response = http.Response;
            if (body is null)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            // The game fetches it once per launch; an edit must show on the next launch.
            response.Headers.CacheControl = "no-store";
            response.ContentType = SwitchboardStore.MediaType;
            response.ContentLength = body.Length;
            return response.Body.WriteAsync(body, 0, body.Length, http.RequestAborted);
        }));
        return routes;
    }
}
