/*
 * Maps the game's three campaign requests onto the campaign store: the list, a stored banner and
 * the counting of a showing. The list and banner handlers answer from the store's snapshot, and
 * the list is turned into JSON here by a builder that the store calls only when it has no body for
 * that base address. Banner links in the list carry the campaign's id and version, and the banner
 * route accepts just that pair. Query numbers pass one strict parser before they reach the store.
 */
using System.Globalization;
using System.Text.Json;
using Mainline.PublisherService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Mainline.PublisherService.Campaigns;

public static class CampaignEndpoints
{
    public const string ListPath = "InAppMessaging.php";
    public const string ImagePath = "InAppMessagingImage.php";
    public const string ImpressionPath = "InAppMessagingImpressions.php";

    /// <summary>
    /// GET InAppMessaging.php: the active campaigns as a JSON array, the one to show last.
    /// GET InAppMessagingImage.php?id=&amp;v=: a stored banner (PNG).
    /// GET InAppMessagingImpressions.php?id=: counts one showing.
    /// </summary>
    public static IEndpointRouteBuilder MapCampaigns(this IEndpointRouteBuilder routes, CampaignStore store, Uri? publicBaseUrl)
    {
        routes.MapGet("/" + ListPath, (RequestDelegate)(http =>
        {
            // The banner path is appended directly to this text, so it has to end with a slash. A
            // configured address wins; otherwise the request's own scheme, host and path base are
            // used, which is why list bodies differ by base address.
            string baseUrl = publicBaseUrl?.AbsoluteUri ?? $"{http.Request.Scheme}://{http.Request.Host.Value}{http.Request.PathBase.Value}/";
            // The snapshot is taken once and handed on, so the body is built from the same
            // campaigns it is cached with.
            var snapshot = store.Current();
            return Answers.Bytes(http, store.ListBody(snapshot, baseUrl, BuildList), "application/json");
        }));

        routes.MapGet("/" + ImagePath, (RequestDelegate)(http =>
        {
            if (!TryId(http, "id", out long id) || !TryId(http, "v", out long version))
                return Answers.Error(http, StatusCodes.Status400BadRequest, "id and v must be whole numbers");
            var png = store.ServedImage(id, version);
            if (png is null) return Answers.Error(http, StatusCodes.Status404NotFound, "no such banner");
            // The address names the version, so what it points at never changes.
            return Answers.Bytes(http, png, "image/png", "public, max-age=31536000, immutable");
        }));

        routes.MapGet("/" + ImpressionPath, async http =>
        {
            if (!TryId(http, "id", out long id))
            {
                await Answers.Error(http, StatusCodes.Status400BadRequest, "id must be a whole number").ConfigureAwait(false);
                return;
            }
            bool counted;
            // The answer waits for the store to finish the write, so "ok" is not sent for a
            // showing that failed to be stored. A storage outage becomes a 503, which tells the
            // caller to retry, unlike the 404 for an unknown id.
            try { counted = await store.CountImpressionAsync(id, http.RequestAborted).ConfigureAwait(false); }
            catch (StorageUnavailableException)
            {
                await Answers.Error(http, StatusCodes.Status503ServiceUnavailable, "not counted; try again").ConfigureAwait(false);
                return;
            }
            if (counted) await Answers.Ok(http).ConfigureAwait(false);
            else await Answers.Error(http, StatusCodes.Status404NotFound, "no such campaign").ConfigureAwait(false);
        });
        return routes;
    }

    /// <summary>A query value of 1 to 18 decimal digits (what the game sends for an id).</summary>
    private static bool TryId(HttpContext http, string name, out long value)
    {
        // A missing or repeated parameter fails the count check. The length limit keeps the parse
        // from overflowing, since long.MaxValue has 19 digits. Signs and blanks are refused, but
        // leading zeros are not: "007" gives 7.
        value = 0;
        var values = http.Request.Query[name];
        if (values.Count != 1) return false;
        string? s = values[0];
        if (string.IsNullOrEmpty(s) || s.Length > 18) return false;
        foreach (char c in s) if (!char.IsAsciiDigit(c)) return false;
        return long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static byte[] BuildList(CampaignStore.Snapshot snapshot, string baseUrl)
    {
        using var buffer = new MemoryStream();
        // Served as JSON, never as a page: addresses keep their '&' unescaped.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            // The order must be kept as it comes, because the last element is the campaign that
            // gets shown.
            foreach (var c in snapshot.ActiveInOrder)
            {
                w.WriteStartObject();
                w.WriteNumber("Id", c.Id);
                w.WriteString("CampaignName", c.Name);
                // Campaign 7 at version 3 links to id=7&v=3. After an edit the link says v=4, so a
                // copy cached under the old address is no longer used, and the banner route
                // answers the old pair with 404.
                w.WriteString("CampaignImage", c.HasImage ? $"{baseUrl}{ImagePath}?id={c.Id}&v={c.Version}" : c.ImageUrl);
                w.WriteString("Action", c.Action);
                w.WriteString("PrimaryButtonText", c.PrimaryButtonText);
                w.WriteString("PrimaryButtonColor", c.PrimaryButtonColor);
                w.WriteString("PrimaryButtonTextColor", c.PrimaryButtonTextColor);
                w.WriteNumber("SecondaryButton", c.SecondaryButton);
                w.WriteNumber("Reward", c.Reward);
                w.WriteString("ExternalUrl", c.ExternalUrl);
                w.WriteString("OnClick", "");
                w.WriteString("CreatedOn", c.CreatedUtc.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
                w.WriteString("Status", c.Status);
                w.WriteNumber("Version", c.Version);
                // Counts are read with the admin command; the list stays the same between edits.
                w.WriteNumber("Impression", 0);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.ToArray();
    }
}
