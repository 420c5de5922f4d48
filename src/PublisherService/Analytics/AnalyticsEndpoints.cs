/*
 * Accepts batches of analytics events over HTTP and answers whether each was counted. A request is
 * read as JSON within a size limit, checked by AnalyticsStore.Parse and handed to AddAsync, and
 * the answer is written only after that call has finished.
 */
using Mainline.PublisherService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Mainline.PublisherService.Analytics;

public static class AnalyticsEndpoints
{
    public const string Path = "analytics/events";
    public const int MaxBodyBytes = 256 * 1024;

    /// <summary>POST analytics/events: {"batch": id, "events": [{"name", "parameters": {name: text}}]}.</summary>
    public static IEndpointRouteBuilder MapAnalytics(this IEndpointRouteBuilder routes, AnalyticsStore store)
    {
        routes.MapPost("/" + Path, async http =>
        {
            using var body = await Requests.ReadJsonAsync(http, MaxBodyBytes).ConfigureAwait(false);
            // A null body ends the request with nothing more written here, so ReadJsonAsync has to
            // have answered already.
            if (body is null) return;
            AnalyticsBatch batch;
            try { batch = AnalyticsStore.Parse(body.RootElement); }
            catch (FormatException e)
            {
                await Answers.Error(http, StatusCodes.Status400BadRequest, e.Message).ConfigureAwait(false);
                return;
            }
            bool counted;
            try { counted = await store.AddAsync(batch, http.RequestAborted).ConfigureAwait(false); }
            catch (StorageUnavailableException)
            {
                // Sending the batch again under the same id is harmless, because the store counts
                // an id it remembers only once.
                await Answers.Error(http, StatusCodes.Status503ServiceUnavailable, "not stored; send the batch again").ConfigureAwait(false);
                return;
            }
            await Requests.Json(http, w =>
            {
                w.WriteStartObject();
                // A first send of 12 events answers accepted 12 and duplicate false; its resend
                // answers 0 and true.
                w.WriteNumber("accepted", counted ? batch.Events.Count : 0);
                w.WriteBoolean("duplicate", !counted);
                w.WriteEndObject();
            }).ConfigureAwait(false);
        });
        return routes;
    }
}
