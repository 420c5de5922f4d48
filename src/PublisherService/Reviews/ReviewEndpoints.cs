/*
 * Takes a player's review posted as a form through a row of gates: size, content type, form
 * parsing, key, field checks and the insert. The first gate that fails answers with its own status
 * and ends the request, so nothing is stored unless all of them pass. The field rules and the SQL
 * live in ReviewStore, whose exceptions become status codes here. MapReviews captures the store
 * and the key, which all requests then share.
 */
using System.Security.Cryptography;
using System.Text;
using Mainline.PublisherService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Mainline.PublisherService.Reviews;

public static class ReviewEndpoints
{
    public const string Path = "Review.php";

    /// <summary>Largest review form accepted, in bytes (a full-length review encoded is well below).</summary>
    public const int MaxFormBytes = 32 * 1024;

    /// <summary>POST Review.php, a URL-encoded form: APIKEY, UserReview, StarRating, AppVersion.</summary>
    public static IEndpointRouteBuilder MapReviews(this IEndpointRouteBuilder routes, ReviewStore store, string reviewKey)
    {
        // Encoded once at mapping time, so the handler goes on comparing with these bytes until
        // the routes are mapped anew.
        byte[] key = Encoding.UTF8.GetBytes(reviewKey);
        routes.MapPost("/" + Path, async http =>
        {
            var request = http.Request;
            // A chunked body carries no Content-Length, and a null length passes the next check;
            // this limit then stops it while the form is being read.
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxFormBytes;
            if (request.ContentLength > MaxFormBytes)
            {
                await Answers.Error(http, StatusCodes.Status413PayloadTooLarge, "the review form is too large").ConfigureAwait(false);
                return;
            }
            // Must come before ReadFormAsync, which throws InvalidOperationException for other
            // content types, and the catch below does not cover that.
            if (!request.HasFormContentType)
            {
                await Answers.Error(http, StatusCodes.Status415UnsupportedMediaType, "send the review as a form").ConfigureAwait(false);
                return;
            }
            IFormCollection form;
            try { form = await request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false); }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                await Answers.Error(http, StatusCodes.Status400BadRequest, "the review form does not read").ConfigureAwait(false);
                return;
            }
            // The key is compared in constant time and never written anywhere.
            string? sent = form["APIKEY"].Count == 1 ? form["APIKEY"][0] : null;
            // The key is itself a form field, so it can only be checked after the body is read. A
            // missing or repeated APIKEY leaves null and gets the same answer as a wrong one.
            if (sent is null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), key))
            {
                await Answers.Error(http, StatusCodes.Status401Unauthorized, "missing or wrong APIKEY").ConfigureAwait(false);
                return;
            }
            (int Rating, string Text, string AppVersion) review;
            // The exception's message goes to the client as it is, so the texts in Validate must
            // stay fit for players to see.
            try { review = ReviewStore.Validate(One(form, "StarRating"), One(form, "UserReview"), One(form, "AppVersion")); }
            catch (FormatException e)
            {
                await Answers.Error(http, StatusCodes.Status400BadRequest, e.Message).ConfigureAwait(false);
                return;
            }
            // Add returns only after the insert has run, so the final Ok means the row is stored.
            try { store.Add(review.Rating, review.Text, review.AppVersion); }
            catch (System.Data.Common.DbException)
            {
                await Answers.Error(http, StatusCodes.Status503ServiceUnavailable, "not stored; try again").ConfigureAwait(false);
                return;
            }
            await Answers.Ok(http).ConfigureAwait(false);
        });
        return routes;
    }

    /// <summary>
    /// A repeated field counts as missing: "StarRating=4&amp;StarRating=5" gives null, which
    /// Validate refuses.
    /// </summary>
    private static string? One(IFormCollection form, string name) => form[name].Count == 1 ? form[name][0] : null;
}
