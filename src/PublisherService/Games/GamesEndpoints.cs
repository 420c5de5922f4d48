/*
 * Maps the HTTP routes under /games onto PlayerStore and GameDataStore and turns their results and
 * exceptions into answers. MapGames registers the routes as lambdas that share the two stores and
 * a few local helpers through closures. Routes that need a player are wrapped by Signed, which
 * resolves the bearer token, answers 401 without one, and turns a FormatException from the handler
 * into 400. Account creation, sign-in, pictures by id and the leaderboard reads run without that
 * wrapper and do their own error handling. When a body reader returns null, the handler stops
 * without writing anything further.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Mainline.PublisherService.Games;

/// <summary>The games service: accounts and sign-in, pictures, saved games, leaderboards, achievements.</summary>
public static class GamesEndpoints
{
    /// <summary>
    /// Caps each JSON body at 4096 bytes; picture and save uploads are raw bytes and use the limits
    /// of their stores instead.
    /// </summary>
    private const int MaxJsonBytes = 4 * 1024;

    /// <summary>
    /// The stores are captured by the route lambdas, so the same two instances serve all requests.
    /// The builder that came in is returned, so calls can be chained.
    /// </summary>
    public static IEndpointRouteBuilder MapGames(this IEndpointRouteBuilder routes, PlayerStore players, GameDataStore data, Uri? publicBaseUrl)
    {
        // Uses the configured address when there is one, otherwise rebuilds it from the request's
        // scheme, host and path base. PictureUrl appends "games/..." directly, so the result must
        // end in a slash: path base "/app" gives "/app/", and then "/app/games/...".
        string BaseUrl(HttpContext http) => publicBaseUrl?.AbsoluteUri ?? $"{http.Request.Scheme}://{http.Request.Host.Value}{http.Request.PathBase.Value}/";

        // Only account creation and sign-in pass a token; for other callers the "token" property
        // is left out rather than written as null.
        void WriteProfile(Utf8JsonWriter w, HttpContext http, Player p, string? token = null)
        {
            w.WriteStartObject();
            w.WriteNumber("playerId", p.Id);
            w.WriteString("account", p.Account);
            w.WriteString("displayName", p.DisplayName);
            w.WriteString("pictureUrl", PictureUrl(BaseUrl(http), p.Id, p.PictureVersion, p.HasPicture));
            if (token is not null) w.WriteString("token", token);
            w.WriteEndObject();
        }

        // Runs a handler for a signed-in player; 401 without a valid token.
        RequestDelegate Signed(Func<HttpContext, Player, Task> handler) => async http =>
        {
            // Authenticate accepts null and returns null for it, so a missing header and an
            // unknown or expired token end in the same 401.
            var player = players.Authenticate(Requests.BearerToken(http));
            if (player is null)
            {
                // Set before the error is written, because headers cannot change once the response
                // has started.
                http.Response.Headers.WWWAuthenticate = "Bearer";
                await Answers.Error(http, StatusCodes.Status401Unauthorized, "sign in first (Authorization: Bearer TOKEN)").ConfigureAwait(false);
                return;
            }
            // Handlers report bad input by throwing FormatException, whose message becomes the
            // body of the 400. They must throw before they write any of the response. Other
            // exception types pass through, so a handler catches those itself, as the save route
            // does with SaveConflictException.
            try { await handler(http, player).ConfigureAwait(false); }
            catch (FormatException e) { await Answers.Error(http, StatusCodes.Status400BadRequest, e.Message).ConfigureAwait(false); }
        };

        routes.MapPost("/games/accounts", async http =>
        {
            using var body = await Requests.ReadJsonAsync(http, MaxJsonBytes).ConfigureAwait(false);
            if (body is null) return;
            var o = body.RootElement;
            try
            {
                // Create stores the account and its first token in one transaction, so the 201
                // already carries a token and the game needs no separate sign-in.
                var (player, token) = players.Create(o.String("account"), o.String("password"), o.String("displayName"));
                await Requests.Json(http, w => WriteProfile(w, http, player, token), StatusCodes.Status201Created).ConfigureAwait(false);
            }
            catch (FormatException e) { await Answers.Error(http, StatusCodes.Status400BadRequest, e.Message).ConfigureAwait(false); }
            catch (AccountTakenException e) { await Answers.Error(http, StatusCodes.Status409Conflict, e.Message).ConfigureAwait(false); }
        });

        routes.MapPost("/games/signin", async http =>
        {
            using var body = await Requests.ReadJsonAsync(http, MaxJsonBytes).ConfigureAwait(false);
            if (body is null) return;
            try
            {
                // A FormatException raised here gets the same 401 and text as a null result, so
                // the answer does not tell a malformed name from a wrong password.
                var signed = players.SignIn(body.RootElement.String("account"), body.RootElement.String("password"));
                if (signed is not { } s) await Answers.Error(http, StatusCodes.Status401Unauthorized, "wrong account name or password").ConfigureAwait(false);
                else await Requests.Json(http, w => WriteProfile(w, http, s.Player, s.Token)).ConfigureAwait(false);
            }
            catch (FormatException) { await Answers.Error(http, StatusCodes.Status401Unauthorized, "wrong account name or password").ConfigureAwait(false); }
            catch (AccountLockedException e)
            {
                // Sends the whole window, 900 seconds, and not the time left. The window starts at
                // the first counted failure, so this is an upper bound: with a first failure at
                // 12:00 the lock ends at 12:15, yet a try at 12:10 is still told 900.
                http.Response.Headers.RetryAfter = ((int)PlayerStore.LockWindow.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                await Answers.Error(http, StatusCodes.Status429TooManyRequests, e.Message).ConfigureAwait(false);
            }
        });

        routes.MapPost("/games/signout", Signed(async (http, _) =>
        {
            // The token cannot be null here, since Signed has just authenticated it. Only this
            // token is removed, so the player's sign-ins on other machines keep working.
            players.SignOut(Requests.BearerToken(http)!);
            await Answers.Ok(http).ConfigureAwait(false);
        }));

        routes.MapGet("/games/me", Signed((http, p) => Requests.Json(http, w => WriteProfile(w, http, p))));

        routes.MapPut("/games/me", Signed(async (http, p) =>
        {
            using var body = await Requests.ReadJsonAsync(http, MaxJsonBytes).ConfigureAwait(false);
            if (body is null) return;
            // The answer is built from the record Rename returns, which holds the trimmed, stored
            // name; p was read before the change and still has the old one.
            var renamed = players.Rename(p.Id, body.RootElement.String("displayName"));
            await Requests.Json(http, w => WriteProfile(w, http, renamed)).ConfigureAwait(false);
        }));

        routes.MapPut("/games/me/picture", Signed(async (http, p) =>
        {
            var png = await Requests.ReadBodyAsync(http, PlayerStore.MaxPictureBytes).ConfigureAwait(false);
            if (png is null) return;
            // SetPicture checks the PNG and throws FormatException for a bad one, which Signed
            // answers with 400. The returned record has the raised version, so the profile shows
            // the new picture URL.
            var updated = players.SetPicture(p.Id, png);
            await Requests.Json(http, w => WriteProfile(w, http, updated)).ConfigureAwait(false);
        }));

        routes.MapDelete("/games/me/picture", Signed((http, p) =>
        {
            // Removing a picture raises the version as well, so URLs handed out earlier no longer
            // match.
            var updated = players.SetPicture(p.Id, null);
            return Requests.Json(http, w => WriteProfile(w, http, updated));
        }));

        routes.MapGet("/games/pictures/{playerId:long}", async (HttpContext http, long playerId) =>
        {
            // NumberStyles.None takes digits only, so a missing v, "-1", " 3" and a repeated v
            // (joined as "1,2") all get 400.
            if (!long.TryParse(http.Request.Query["v"], NumberStyles.None, CultureInfo.InvariantCulture, out long version))
            {
                await Answers.Error(http, StatusCodes.Status400BadRequest, "v must be a whole number").ConfigureAwait(false);
                return;
            }
            // Only the current version matches: once a picture goes from version 3 to 4, v=3 gets
            // 404.
            var png = players.Picture(playerId, version);
            // Caching for a year as immutable works because a changed picture gets a new version
            // and with it a new URL. Serving different bytes under the same version would leave
            // old copies in caches.
            if (png is null) await Answers.Error(http, StatusCodes.Status404NotFound, "no such picture").ConfigureAwait(false);
            else await Answers.Bytes(http, png, "image/png", "public, max-age=31536000, immutable").ConfigureAwait(false);
        });

        routes.MapGet("/games/saves", Signed((http, p) => Requests.Json(http, w =>
        {
            w.WriteStartArray();
            foreach (var s in data.List(p.Id))
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteNumber("version", s.Version);
                w.WriteNumber("size", s.Data.Length);
                w.WriteString("description", s.Description);
                w.WriteString("updatedUtc", s.UpdatedUtc.ToString("O", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        })));

        // Signed is called per request here, so that the inner lambda can capture the bound name,
        // and the delegate it returns is run at once with the same context.
        routes.MapGet("/games/saves/{name}", (HttpContext http, string name) => Signed((h, p) =>
        {
            // This lambda is not async, so an exception leaves the handler call itself and not a
            // task. Signed makes that call inside its try, so a FormatException still becomes 400.
            var save = data.Load(p.Id, GameDataStore.ValidateSaveName(name));
            if (save is null) return Answers.Error(h, StatusCodes.Status404NotFound, "never saved");
            // The client sends this value back in If-Match when it saves, which lets the commit
            // detect a save made in between.
            h.Response.Headers.ETag = Etag(save.Version);
            // Percent-encoded because a header cannot carry arbitrary text or line breaks; the PUT
            // route decodes the same header.
            h.Response.Headers["X-Save-Description"] = Uri.EscapeDataString(save.Description);
            return Answers.Bytes(h, save.Data, "application/octet-stream");
        })(http));

        routes.MapPut("/games/saves/{name}", (HttpContext http, string name) => Signed(async (h, p) =>
        {
            // Checked before the body is read, so a bad name is refused without taking in the
            // upload.
            GameDataStore.ValidateSaveName(name);
            // Stays null when there is no If-Match header, which is distinct from 0, the value for
            // a save never written.
            long? expected = null;
            if (h.Request.Headers.IfMatch.Count > 0)
            {
                string tag = h.Request.Headers.IfMatch.ToString().Trim();
                // The quotes are required: "3" in quotes gives 3 and "0" in quotes gives 0, while
                // a bare 3, *, W/"3" and "00" in quotes are refused with 400. Zero is accepted
                // only in its exact form, hence the separate test and the v > 0. Several If-Match
                // values are joined with commas and fail the number parse.
                expected = tag == "\"0\"" ? 0 : tag.Length > 2 && tag[0] == '"' && tag[^1] == '"' && long.TryParse(tag[1..^1], NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v > 0
                    ? v : throw new FormatException("If-Match must be a version the service gave (\"3\"), or \"0\" for a save never written");
            }
            // An absent or repeated header gives null, which Commit receives as "no description
            // sent"; a single empty header gives an empty string.
            string? description = h.Request.Headers["X-Save-Description"].Count == 1 ? Uri.UnescapeDataString(h.Request.Headers["X-Save-Description"].ToString()) : null;
            // The whole body first: a commit cut short stores nothing.
            var bytes = await Requests.ReadBodyAsync(h, GameDataStore.MaxSaveBytes).ConfigureAwait(false);
            if (bytes is null) return;
            try
            {
                var saved = data.Commit(p.Id, name, bytes, description, expected);
                // Returns the new version, so the client can make its next conditional save
                // without loading first.
                h.Response.Headers.ETag = Etag(saved.Version);
                await Requests.Json(h, w =>
                {
                    w.WriteStartObject();
                    w.WriteString("name", saved.Name);
                    w.WriteNumber("version", saved.Version);
                    w.WriteNumber("size", saved.Data.Length);
                    w.WriteEndObject();
                }).ConfigureAwait(false);
            }
            catch (SaveConflictException e)
            {
                // The 412 carries the version now stored, so the client can see what it collided
                // with, load that and decide.
                h.Response.Headers.ETag = Etag(e.CurrentVersion);
                await Answers.Error(h, StatusCodes.Status412PreconditionFailed, e.Message).ConfigureAwait(false);
            }
        })(http));

        // The cast selects the plain RequestDelegate overload: the lambda writes the response
        // itself and no parameters are bound.
        routes.MapGet("/games/leaderboards", (RequestDelegate)(http => Requests.Json(http, w =>
        {
            w.WriteStartArray();
            foreach (var b in GamesCatalogue.Leaderboards)
            {
                w.WriteStartObject();
                w.WriteString("id", b.Id);
                w.WriteString("title", b.Title);
                w.WriteString("unit", b.Unit);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        })));

        routes.MapGet("/games/leaderboards/{id}", async (HttpContext http, string id) =>
        {
            var board = GamesCatalogue.FindLeaderboard(id);
            if (board is null)
            {
                await Answers.Error(http, StatusCodes.Status404NotFound, "no such leaderboard").ConfigureAwait(false);
                return;
            }
            int limit = 10;
            // Without the query key the default of 10 stands. A key that is present must parse: 1
            // and 100 pass, while 0, 101, "+5" and an empty value get 400. A failed parse sets
            // limit to 0, but the method returns before that is used.
            if (http.Request.Query.ContainsKey("limit") && (!int.TryParse(http.Request.Query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > 100))
            {
                await Answers.Error(http, StatusCodes.Status400BadRequest, "limit is a whole number from 1 to 100").ConfigureAwait(false);
                return;
            }
            // Signed in, the answer also holds the player's own line.
            var me = Requests.BearerToken(http) is { } token ? players.Authenticate(token) : null;
            // An invalid or expired token is no error on this route; me is then null and the
            // caller gets the board as a guest would.
            var (top, mine) = data.Board(board.Id, limit, me?.Id);
            string baseUrl = BaseUrl(http);
            void Entry(Utf8JsonWriter w, ScoreEntry e)
            {
                w.WriteStartObject();
                w.WriteNumber("rank", e.Rank);
                w.WriteNumber("playerId", e.PlayerId);
                w.WriteString("displayName", e.DisplayName);
                w.WriteString("pictureUrl", PictureUrl(baseUrl, e.PlayerId, e.PictureVersion, e.HasPicture));
                w.WriteNumber("score", e.Score);
                w.WriteEndObject();
            }
            await Requests.Json(http, w =>
            {
                w.WriteStartObject();
                w.WriteString("id", board.Id);
                w.WriteString("title", board.Title);
                w.WriteString("unit", board.Unit);
                w.WriteStartArray("entries");
                foreach (var e in top) Entry(w, e);
                w.WriteEndArray();
                // The property is written in each answer, as null when the player has no line or
                // nobody is signed in, so clients can rely on it being there.
                w.WritePropertyName("me");
                if (mine is null) w.WriteNullValue();
                else Entry(w, mine);
                w.WriteEndObject();
            }).ConfigureAwait(false);
        });

        routes.MapPost("/games/leaderboards/{id}/scores", (HttpContext http, string id) => Signed(async (h, p) =>
        {
            var board = GamesCatalogue.FindLeaderboard(id);
            if (board is null)
            {
                await Answers.Error(h, StatusCodes.Status404NotFound, "no such leaderboard").ConfigureAwait(false);
                return;
            }
            using var body = await Requests.ReadJsonAsync(h, MaxJsonBytes).ConfigureAwait(false);
            if (body is null) return;
            // The kind is tested first because TryGetInt64 throws on a value that is not a number.
            // A quoted "12", 12.5 and numbers beyond the range of long all end in the 400.
            if (!body.RootElement.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score))
                throw new FormatException("score must be a whole number");
            var (best, rank) = data.Submit(board.Id, p.Id, score);
            await Requests.Json(h, w =>
            {
                w.WriteStartObject();
                w.WriteNumber("best", best);
                w.WriteNumber("rank", rank);
                w.WriteEndObject();
            }).ConfigureAwait(false);
        })(http));

        routes.MapGet("/games/achievements", Signed((http, p) =>
        {
            var unlocked = data.Unlocked(p.Id);
            return Requests.Json(http, w => WriteAchievements(w, unlocked));
        }));

        routes.MapPost("/games/achievements/{id}", (HttpContext http, string id) => Signed(async (h, p) =>
        {
            var achievement = GamesCatalogue.FindAchievement(id);
            if (achievement is null)
            {
                await Answers.Error(h, StatusCodes.Status404NotFound, "no such achievement").ConfigureAwait(false);
                return;
            }
            // Unlock must run before the read below, whose indexer throws if the id is absent.
            // Reading the time back reports the stored one; "new" tells the game whether this call
            // did the unlocking.
            bool isNew = data.Unlock(p.Id, achievement.Id);
            var when = data.Unlocked(p.Id)[achievement.Id];
            await Requests.Json(h, w =>
            {
                w.WriteStartObject();
                w.WriteString("id", achievement.Id);
                w.WriteBoolean("unlocked", true);
                w.WriteString("unlockedUtc", when.ToString("O", CultureInfo.InvariantCulture));
                w.WriteBoolean("new", isNew);
                w.WriteEndObject();
            }).ConfigureAwait(false);
        })(http));

        return routes;
    }

    /// <summary>
    /// Walks the catalogue and not the player's own unlocks, so locked achievements are listed too
    /// and the order is the same for each player.
    /// </summary>
    private static void WriteAchievements(Utf8JsonWriter w, IReadOnlyDictionary<string, DateTimeOffset> unlocked)
    {
        w.WriteStartArray();
        foreach (var a in GamesCatalogue.Achievements)
        {
            w.WriteStartObject();
            w.WriteString("id", a.Id);
            w.WriteString("title", a.Title);
            w.WriteString("description", a.Description);
            // On a miss, when holds the default date, so null is written in its place.
            bool has = unlocked.TryGetValue(a.Id, out var when);
            w.WriteBoolean("unlocked", has);
            if (has) w.WriteString("unlockedUtc", when.ToString("O", CultureInfo.InvariantCulture));
            else w.WriteNull("unlockedUtc");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Gives an empty string without a picture. Player 7 at version 3 gives the base URL plus
    /// "games/pictures/7?v=3"; the path and the v parameter must stay in step with the picture
    /// route.
    /// </summary>
    private static string PictureUrl(string baseUrl, long playerId, long version, bool has) =>
        has ? string.Create(CultureInfo.InvariantCulture, $"{baseUrl}games/pictures/{playerId}?v={version}") : "";

    /// <summary>
    /// The double quotes are part of the ETag syntax and are what the If-Match parsing expects.
    /// </summary>
    private static string Etag(long version) => string.Create(CultureInfo.InvariantCulture, $"\"{version}\"");
}
