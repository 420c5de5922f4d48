/*
 * Checks players' reviews, stores them and lists them from the reviews table. Validate touches no
 * database, and Add does not repeat its checks, so a caller runs Validate first and passes on what
 * it returns. Add and Newest each open and dispose their own connection, leaving the database and
 * the clock as the only shared state. Times are kept as UTC text in one fixed-width format, so
 * ordering the text orders the times.
 */
using System.Globalization;
using Mainline.PublisherService.Storage;

namespace Mainline.PublisherService.Reviews;

/// <summary>One player's review as stored.</summary>
public sealed record Review(long Id, DateTimeOffset ReceivedUtc, int Rating, string Text, string AppVersion);

/// <summary>Players' reviews: what the review form sends, checked, with the time it arrived.</summary>
public sealed class ReviewStore
{
    /// <summary>Longest review text kept, in characters.</summary>
    public const int MaxTextLength = 2000;
    /// <summary>Longest application version accepted.</summary>
    public const int MaxVersionLength = 32;

    private readonly PublisherDatabase _database;
    private readonly TimeProvider _time;

    public ReviewStore(PublisherDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>Checks the fields as the form carries them; throws <see cref="FormatException"/> naming the field.</summary>
    public static (int Rating, string Text, string AppVersion) Validate(string? rating, string? text, string? appVersion)
    {
        // Looking at a single character refuses "10", "05" and " 4" alike, and admits ASCII digits
        // only, so the conversion at the end cannot fail.
        if (string.IsNullOrEmpty(rating) || rating.Length > 1 || rating[0] is < '1' or > '5')
            throw new FormatException("StarRating must be a whole number from 1 to 5");
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException("UserReview is empty");
        // Length counts UTF-16 units, so an emoji made of a surrogate pair counts as two.
        if (text.Length > MaxTextLength) throw new FormatException($"UserReview is longer than {MaxTextLength} characters");
        // Line breaks and tabs are normal in a longer review. Refusing the rest also keeps out the
        // NUL character, which PostgreSQL text cannot hold.
        foreach (char c in text)
            if (char.IsControl(c) && c is not '\n' and not '\r' and not '\t') throw new FormatException("UserReview holds control characters");
        if (string.IsNullOrEmpty(appVersion) || appVersion.Length > MaxVersionLength)
            throw new FormatException($"AppVersion must be 1 to {MaxVersionLength} characters");
        foreach (char c in appVersion)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) throw new FormatException("AppVersion holds spaces or control characters");
        // Subtracting '0' turns the digit into its number: '4' gives 4. The text is returned as
        // sent, not trimmed.
        return (rating[0] - '0', text, appVersion);
    }

    public Review Add(int rating, string text, string appVersion)
    {
        // Read once, so the stored row and the returned record carry the same time.
        var received = _time.GetUtcNow();
        using var connection = _database.Open();
        // RETURNING hands back the new id from the insert itself, in SQL that both kinds of
        // database accept.
        long id = connection.Scalar<long>("""
            INSERT INTO reviews (received_utc, rating, text, app_version) VALUES (@at, @rating, @text, @version) RETURNING id;
            """, null, ("@at", received.ToString("O", CultureInfo.InvariantCulture)), ("@rating", (long)rating), ("@text", text), ("@version", appVersion));
        return new Review(id, received, rating, text, appVersion);
    }

    /// <summary>The newest reviews first, at most <paramref name="limit"/>, optionally only those of <paramref name="maxRating"/> stars or fewer.</summary>
    public IReadOnlyList<Review> Newest(int limit, int maxRating = 5)
    {
        using var connection = _database.Open();
        // The id settles the order of reviews that share a time. The default maxRating of 5 lets
        // through every rating Validate accepts.
        using var cmd = connection.Command("""
            SELECT id, received_utc, rating, text, app_version FROM reviews WHERE rating <= @max ORDER BY received_utc DESC, id DESC LIMIT @limit;
            """, null, ("@max", (long)maxRating), ("@limit", (long)limit));
        using var reader = cmd.ExecuteReader();
        var list = new List<Review>();
        // The ordinals follow the column order of the SELECT, so change both together.
        while (reader.Read())
            list.Add(new Review(reader.Int64(0), DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
                (int)reader.Int64(2), reader.GetString(3), reader.GetString(4)));
        return list;
    }
}
