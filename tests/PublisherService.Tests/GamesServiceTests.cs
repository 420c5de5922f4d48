/*
 * Drives the service's player endpoints over real HTTP: accounts and sign-in, saves, the
 * leaderboard, achievements and profile pictures. A test creates a storage, starts the service on
 * its settings, makes players through CreateAsync and passes their tokens to SendAsync, which
 * hands back the status and any JSON body. Several then look behind HTTP, into the stores, the
 * database or the admin commands, to see what was really kept. The service is declared after its
 * storage, so it is disposed first and never outlives the data it uses.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Mainline.Engine;
using Mainline.PublisherService.Games;
using Mainline.PublisherService.Storage;

namespace Mainline.PublisherService.Tests;

/// <summary>Accounts, saved games, leaderboards and achievements, on both kinds of storage.</summary>
public sealed class GamesServiceTests : IDisposable
{
    /// <summary>
    /// The client carries no identity of its own: the token goes on each request, so one client can
    /// play several players in a test.
    /// </summary>
    private readonly HttpClient _http = new();

    public void Dispose() => _http.Dispose();

    private static StringContent Json(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    private async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpMethod method, Uri url, HttpContent? content = null, string? token = null, string? ifMatch = null)
    {
        // Disposing the request disposes its content too, so a caller must build new content for
        // every send.
        using var request = new HttpRequestMessage(method, url) { Content = content };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The value goes out just as given, so callers include the quotes of the entity tag
        // themselves, as in "\"1\"".
        if (ifMatch is not null) request.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        // A large body waits for the service's go-ahead, as a careful client does: a refusal comes before it is sent.
        if (content?.Headers.ContentLength > 64 * 1024) request.Headers.ExpectContinue = true;
        using var response = await _http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // A reply that is not JSON gives a default element, on which GetProperty throws, so
        // callers read the body only where JSON is expected. Clone frees the element from the
        // document it was parsed in.
        var body = response.Content.Headers.ContentType?.MediaType == "application/json" ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return (response.StatusCode, body);
    }

    /// <summary>
    /// Registers a player and returns the token that the service issues along with the account. The
    /// password is the same for everyone, and the sign-in tests depend on it.
    /// </summary>
    private async Task<string> CreateAsync(Uri baseUrl, string account, string display = "Driver")
    {
        var (status, body) = await SendAsync(HttpMethod.Post, new Uri(baseUrl, "games/accounts"), Json(new { account, password = "correct horse", displayName = display }));
        Assert.Equal(HttpStatusCode.Created, status);
        return body.GetProperty("token").GetString()!;
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task A_save_made_on_one_machine_is_loaded_after_signing_in_on_another(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        // Null means this kind of storage cannot be had here; the test then ends without checking
        // anything.
        if (storage is null) return;
        await using var pub = await PublisherApp.StartAsync(storage.Settings());
        var u = pub.BaseUrl;

        // Registered with capitals but signed in below as "ada.l": account names match whatever
        // their case, while the display name comes back as typed.
        string first = await CreateAsync(u, "Ada.L", "Ada");
        const string record = """{"inventory":{"locomotivesIndex":[5],"coachesIndex":[]}}""";
        // The save is sent as plain text, not through Json, because the service must return
        // exactly these characters. A first write gives version 1.
        var (put, saved) = await SendAsync(HttpMethod.Put, new Uri(u, "games/saves/gameData"), new StringContent(record), first);
        Assert.Equal(HttpStatusCode.OK, put);
        Assert.Equal(1, saved.GetProperty("version").GetInt32());

        // The other machine knows only the account and the password.
        var (signIn, profile) = await SendAsync(HttpMethod.Post, new Uri(u, "games/signin"), Json(new { account = "ada.l", password = "correct horse" }));
        Assert.Equal(HttpStatusCode.OK, signIn);
        Assert.Equal("Ada", profile.GetProperty("displayName").GetString());
        Assert.Equal("", profile.GetProperty("pictureUrl").GetString());
        string second = profile.GetProperty("token").GetString()!;
        // Signing in issues a further token and leaves the earlier one working, which the sign-out
        // checks at the end rely on.
        Assert.NotEqual(first, second);

        // Built by hand because SendAsync gives back neither the raw text nor the headers, and
        // both are checked here.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(u, "games/saves/gameData"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", second);
        using var loaded = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, loaded.StatusCode);
        Assert.Equal(record, await loaded.Content.ReadAsStringAsync());
        // The tag is the save's version in quotes, the same form that If-Match takes when writing.
        Assert.Equal("\"1\"", loaded.Headers.ETag?.Tag);

        // The token is the only thing the game keeps; only its hash is stored.
        using var c = pub.Stores.Database.Open();
        // Looks for the plain tokens in the hash column and must find none. The count of two
        // below, one from creating the account and one from signing in, shows that the table was
        // not simply empty.
        Assert.Equal(0L, c.Scalar<long>("SELECT COUNT(*) FROM player_tokens WHERE token_hash = @t OR token_hash = @u;", null, ("@t", first), ("@u", second)));
        Assert.Equal(2L, c.Scalar<long>("SELECT COUNT(*) FROM player_tokens;"));

        // Signed out, that token no longer works; the other one still does.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Post, new Uri(u, "games/signout"), null, first)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(HttpMethod.Get, new Uri(u, "games/me"), null, first)).Status);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Get, new Uri(u, "games/me"), null, second)).Status);
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task A_save_is_committed_whole_or_not_at_all(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        if (storage is null) return;
        await using var pub = await PublisherApp.StartAsync(storage.Settings());
        var u = pub.BaseUrl;
        string token = await CreateAsync(u, "grace");
        // Sent without If-Match, so it is taken unconditionally and makes version 1, the number
        // the later steps count from.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Put, new Uri(u, "games/saves/gameData"), new StringContent("first"), token)).Status);

        // A commit whose body stops halfway (the connection drops) leaves the save as it was.
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync(IPAddress.Loopback, u.Port);
            var stream = tcp.GetStream();
            // Promises 1000 bytes but sends 500 before the connection closes. Raw TCP is used
            // because HttpClient would not send a body shorter than its stated length.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"PUT /games/saves/gameData HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {token}\r\nContent-Length: 1000\r\n\r\n{new string('x', 500)}"));
            await stream.FlushAsync();
        }
        // Stale version: refused; the right one: taken.
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await SendAsync(HttpMethod.Put, new Uri(u, "games/saves/gameData"), new StringContent("stale"), token, "\"0\"")).Status);
        // Accepted only if the save is still at version 1, so it also proves that neither the
        // broken upload nor the stale one moved the version on.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Put, new Uri(u, "games/saves/gameData"), new StringContent("second"), token, "\"1\"")).Status);
        // Too large: refused, nothing written.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await SendAsync(HttpMethod.Put, new Uri(u, "games/saves/gameData"), new ByteArrayContent(new byte[GameDataStore.MaxSaveBytes + 1]), token)).Status);

        var player = pub.Stores.Players.FindByAccount("grace")!;
        var save = pub.Stores.GameData.Load(player.Id, "gameData")!;
        // Five writes were tried, and only "first" and "second" were taken: hence version 2, with
        // the oversized body leaving no trace.
        Assert.Equal(("second", 2L), (Encoding.UTF8.GetString(save.Data), save.Version));

        // Another player has saves of their own, and nobody without a token has any.
        string other = await CreateAsync(u, "linus");
        // Saves are looked up per player, so the same name under another token is simply not
        // found, rather than forbidden.
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync(HttpMethod.Get, new Uri(u, "games/saves/gameData"), null, other)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(HttpMethod.Get, new Uri(u, "games/saves/gameData"))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(HttpMethod.Get, new Uri(u, "games/saves/gameData"), null, "not-a-token")).Status);
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task The_leaderboard_keeps_each_players_best_and_ranks_ties_together(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        if (storage is null) return;
        await using var pub = await PublisherApp.StartAsync(storage.Settings());
        var u = pub.BaseUrl;
        var board = new Uri(u, "games/leaderboards/total-distance");
        var scores = new Uri(u, "games/leaderboards/total-distance/scores");
        string a = await CreateAsync(u, "anna", "Anna"), b = await CreateAsync(u, "bert", "Bert"), c = await CreateAsync(u, "carl", "Carl");

        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Post, scores, Json(new { score = 5000 }), a)).Status);
        var (_, lower) = await SendAsync(HttpMethod.Post, scores, Json(new { score = 1200 }), a); // a lower total keeps the best
        // The reply reports the best score kept, not the one just posted: 1200 after 5000 still
        // answers 5000.
        Assert.Equal(5000, lower.GetProperty("best").GetInt64());
        await SendAsync(HttpMethod.Post, scores, Json(new { score = 9000 }), b);
        await SendAsync(HttpMethod.Post, scores, Json(new { score = 5000 }), c);

        var (status, top) = await SendAsync(HttpMethod.Get, board, null, c);
        Assert.Equal(HttpStatusCode.OK, status);
        var entries = top.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("displayName").GetString()!, e.GetProperty("score").GetInt64())).ToArray();
        // Equal scores share a rank, so Anna and Carl are both 2 behind Bert. The comparison also
        // fixes their order within the tie, Anna first.
        Assert.Equal(new[] { (1, "Bert", 9000L), (2, "Anna", 5000L), (2, "Carl", 5000L) }, entries);
        // The "me" entry follows the token sent with the request, here Carl's.
        Assert.Equal(2, top.GetProperty("me").GetProperty("rank").GetInt32());

        // The refusals differ by cause: a negative or non-numeric score is a bad request, an
        // unknown board is not found, and a missing token is unauthorized even with a valid score.
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync(HttpMethod.Post, scores, Json(new { score = -1 }), a)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync(HttpMethod.Post, scores, Json(new { score = "lots" }), a)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync(HttpMethod.Post, new Uri(u, "games/leaderboards/fastest/scores"), Json(new { score = 1 }), a)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(HttpMethod.Post, scores, Json(new { score = 99999 }))).Status);
        // The admin command reads the same storage while the service runs. The text is matched
        // only up to "(#", so the test does not depend on the number that follows.
        Assert.Contains("Bert (#", (await storage.AdminAsync("leaderboard")).Output);
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Achievements_unlock_once_and_keep_their_first_time(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        if (storage is null) return;
        await using var pub = await PublisherApp.StartAsync(storage.Settings());
        var u = pub.BaseUrl;
        string token = await CreateAsync(u, "dora");

        // Unlocking needs no body: the address names the achievement and the token names the
        // player.
        var (_, first) = await SendAsync(HttpMethod.Post, new Uri(u, "games/achievements/first-trip"), null, token);
        Assert.True(first.GetProperty("new").GetBoolean());
        var (_, again) = await SendAsync(HttpMethod.Post, new Uri(u, "games/achievements/first-trip"), null, token);
        Assert.False(again.GetProperty("new").GetBoolean());
        // A repeat is not an error; it answers with "new" false and the time of the first unlock,
        // compared as text so that any rewriting would show.
        Assert.Equal(first.GetProperty("unlockedUtc").GetString(), again.GetProperty("unlockedUtc").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync(HttpMethod.Post, new Uri(u, "games/achievements/everything"), null, token)).Status);

        var (_, list) = await SendAsync(HttpMethod.Get, new Uri(u, "games/achievements"), null, token);
        var unlocked = list.EnumerateArray().Where(a => a.GetProperty("unlocked").GetBoolean()).Select(a => a.GetProperty("id").GetString());
        Assert.Equal(new[] { "first-trip" }, unlocked);
        // The list holds the whole catalogue, locked entries included, which is why the unlocked
        // ones are filtered out by their flag above.
        Assert.Equal(GamesCatalogue.Achievements.Count, list.GetArrayLength());
        Assert.Contains("[x] First trip", (await storage.AdminAsync("players", "show", "dora")).Output);
    }

    [Fact]
    public async Task Wrong_passwords_are_refused_and_many_lock_the_account_for_a_while()
    {
        await using var storage = TestStorage.Create("sqlite");
        await using var pub = await PublisherApp.StartAsync(storage!.Settings());
        var u = pub.BaseUrl;
        await CreateAsync(u, "eve");
        var signin = new Uri(u, "games/signin");

        // An unknown account gets the same answer as a wrong password, so the status does not tell
        // which names exist.
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(HttpMethod.Post, signin, Json(new { account = "nobody", password = "correct horse" }))).Status);
        // Every guess up to the limit, the last one included, is still answered as unauthorized;
        // the lock shows only on the request after it. The failed try for "nobody" does not count
        // against "eve".
        for (int i = 0; i < PlayerStore.FailuresBeforeLock; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(HttpMethod.Post, signin, Json(new { account = "eve", password = "guess " + i }))).Status);
        // Locked now, even for the right password.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SendAsync(HttpMethod.Post, signin, Json(new { account = "eve", password = "correct horse" }))).Status);
    }

    [Theory]
    [InlineData("""{"account":"ab","password":"correct horse"}""", HttpStatusCode.BadRequest)]            // name too short
    [InlineData("""{"account":"no spaces","password":"correct horse"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"account":"../etc","password":"correct horse"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"account":"frank","password":"short"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"account":"frank","password":"correct horse","displayName":"bell\u0007"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"account":"frank","password":"correct horse","displayName":"\uD800"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"account":"taken","password":"correct horse"}""", HttpStatusCode.Conflict)]
    [InlineData("""["not","an","object"]""", HttpStatusCode.BadRequest)]
    [InlineData("""{"account":""", HttpStatusCode.BadRequest)]
    public async Task Accounts_with_bad_fields_or_a_taken_name_are_refused(string body, HttpStatusCode expected)
    {
        await using var storage = TestStorage.Create("sqlite");
        await using var pub = await PublisherApp.StartAsync(storage!.Settings());
        // Gives the conflict case a name to collide with, and the final count its single player.
        await CreateAsync(pub.BaseUrl, "taken");

        // The body is posted as it stands, because Json would serialize the string again and turn
        // broken JSON into a valid string.
        var (status, _) = await SendAsync(HttpMethod.Post, new Uri(pub.BaseUrl, "games/accounts"), new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(expected, status);
        // Only "taken" is left, so a refused request has not stored an account, not even part of
        // one.
        Assert.Single(pub.Stores.Players.List());
    }

    [Fact]
    public async Task A_profile_picture_must_be_a_small_png_and_is_served_at_its_address()
    {
        await using var storage = TestStorage.Create("sqlite");
        await using var pub = await PublisherApp.StartAsync(storage!.Settings());
        var u = pub.BaseUrl;
        string token = await CreateAsync(u, "hedy");
        // Sixteen equal pixels fill the 4 by 4 image, giving a real PNG well under the size limit.
        var png = PngCodec.Encode(4, 4, Enumerable.Repeat(new Color32(1, 2, 3, 255), 16).ToArray());

        var (status, profile) = await SendAsync(HttpMethod.Put, new Uri(u, "games/me/picture"), new ByteArrayContent(png), token);
        Assert.Equal(HttpStatusCode.OK, status);
        // Fetched without a token, so the picture is public, and the address must be absolute as
        // the client has no base address. The bytes must equal the upload, so the service may not
        // re-encode it.
        Assert.Equal(png, await _http.GetByteArrayAsync(profile.GetProperty("pictureUrl").GetString()));

        // The content is judged by its bytes: these are a GIF's opening signature and are refused
        // as a bad request.
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync(HttpMethod.Put, new Uri(u, "games/me/picture"), new ByteArrayContent("GIF89a"u8.ToArray()), token)).Status);
        // One byte over the limit. The zeros are no PNG either, so this status shows that size is
        // decided before format.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await SendAsync(HttpMethod.Put, new Uri(u, "games/me/picture"), new ByteArrayContent(new byte[PlayerStore.MaxPictureBytes + 1]), token)).Status);
    }
}
