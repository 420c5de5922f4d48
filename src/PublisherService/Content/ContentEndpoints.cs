using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;

namespace Mainline.PublisherService.Content;

public static class ContentEndpoints
{
    /// <summary>
    /// GET /content/{folder}/{file}: a bundle file by its folder (LocomotiveBundle, CoachBundle, SharedAsset,
    /// Eog) and exact name, with its length and an entity tag; 404 for anything else. Names are looked up,
    /// never turned into paths.
    /// </summary>
    public static IEndpointRouteBuilder MapContent(this IEndpointRouteBuilder routes, ContentLibrary library)
    {
        _ = library.WarmUpAsync();
        routes.MapGet("/content/{folder}/{name}", async (string folder, string name, HttpContext http) =>
        {
            var file = await library.FindAsync(folder, name).ConfigureAwait(false);
            if (file is null) return Results.NotFound();
            http.Response.Headers.CacheControl = "no-cache";
            return Results.Bytes(file.Bytes, "application/octet-stream", entityTag: new EntityTagHeaderValue(file.ETag));
        });
        return routes;
    }
}
