/*
 * Signs the player in at the games service, then sends scores and reads boards and achievements.
 * The static front forwards to the client of the current engine context, which holds the token,
 * the profile and the saved-games client. Input is checked first, and a refusal is posted to the
 * callback; otherwise the request goes through Call, which adds token, deadline and body limit,
 * and a parser turns the JSON into a record or null. Scores and achievements need both profile and
 * token, so Authenticate or the password sign-in must have succeeded. A 401 on a request sent with
 * the token drops the sign-in.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Mainline.Engine;

namespace Mainline.Sdks;

/// <summary>
/// Static front of the games service, as the game calls a phone games SDK: sign-in, the player's name and
/// picture, saved games, the leaderboard and achievements, and their screens.
/// </summary>
public static class GamesService
{
    /// <summary>
    /// Looked up again on each use, so the static members follow whichever engine context is
    /// current instead of holding on to one client.
    /// </summary>
    public static GamesServiceClient Client => GamesServiceClient.Of(EngineContext.Current);

    public static bool IsAuthenticated => Client.IsAuthenticated;

    public static PlayerProfile? LocalUser => Client.Profile;

    /// <summary>The player's display name; empty when not signed in.</summary>
    public static string UserName => Client.Profile?.DisplayName ?? "";

    /// <summary>The address of the player's picture; empty without one.</summary>
    public static string ImageUrl => Client.Profile?.PictureUrl ?? "";

    /// <summary>Signs in without asking, with the sign-in kept on this machine.</summary>
    public static void Authenticate(Action<SignInStatus> onDone) => Client.Authenticate(onDone);

    /// <summary>Asks the player for their account (the sign-in screen); Canceled when they close it.</summary>
    public static void ManuallyAuthenticate(Action<SignInStatus> onDone) => Client.ManuallyAuthenticate(onDone);

    public static SavedGameClient SavedGame => Client.SavedGames;

    public static void ReportScore(long score, string leaderboardId, Action<bool>? onDone = null) => Client.ReportScore(score, leaderboardId, onDone);

    public static void UnlockAchievement(string achievementId, Action<bool>? onDone = null) => Client.UnlockAchievement(achievementId, onDone);

    public static void ShowLeaderboardUI(string? leaderboardId = null) => Client.ShowLeaderboardUI(leaderboardId);

    public static void ShowAchievementsUI() => Client.ShowAchievementsUI();
}

/// <summary>
/// The games service client of one engine context, over the publisher service's "games" endpoints. The
/// sign-in is a token kept in the data folder ("GamesService/session.json", readable by the player's own
/// account only); the password is sent once, to sign in, and never kept or written anywhere; neither is
/// ever logged. Every request has a deadline and a body limit; an answer that cannot be used takes the
/// failure path of the call.
/// </summary>
public sealed class GamesServiceClient
{
    public const string FolderName = "GamesService";
    public const string SessionFileName = "session.json";
    public const int RequestTimeoutSeconds = 15;
    /// <summary>
    /// 65,536 bytes. This is Call's default limit; opening a save passes a larger one.
    /// </summary>
    public const int MaxAnswerBytes = 64 * 1024;

    public const string DefaultLeaderboard = "total-distance";

    private readonly EngineContext _ctx;
    /// <summary>
    /// Callbacks gathered while one silent sign-in is under way; EndAuthentication answers them
    /// together.
    /// </summary>
    private readonly List<Action<SignInStatus>> _authWaiters = new();
    private bool _authenticating;
    private string? _token;
    /// <summary>
    /// True once _token, even when null, is more up to date than the session file. It stays true
    /// after ForgetSession, so a file whose deletion is still pending is not read back in.
    /// </summary>
    private bool _sessionRead;

    private GamesServiceClient(EngineContext ctx)
    {
        _ctx = ctx;
        SavedGames = new SavedGameClient(this);
    }

    /// <summary>
    /// The constructor is private, so a client is reached through here, built by the factory handed
    /// to the context's state.
    /// </summary>
    public static GamesServiceClient Of(EngineContext ctx) => ctx.GetState(static c => new GamesServiceClient(c));

    /// <summary>The publisher service's base address; null when the game runs without one (every call fails).</summary>
    public Uri? BaseUrl { get; set; }

    /// <summary>
    /// A token read from disk is not enough: Profile stays null until the service has answered for
    /// that token.
    /// </summary>
    public bool IsAuthenticated => Profile is not null && _token is not null;

    public PlayerProfile? Profile { get; private set; }

    public SavedGameClient SavedGames { get; }

    /// <summary>The sign-in screen on display, if any.</summary>
    public SignInView? SignInScreen { get; internal set; }

    public GamesBoardView? BoardScreen { get; internal set; }

    private string SessionPath => Path.Combine(_ctx.DataDirectory, FolderName, SessionFileName);

    // Sign-in ------------------------------------------------------------------------------------

    public void Authenticate(Action<SignInStatus> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        // Added before the check below, so a call made during a running sign-in shares its result
        // and sends no second request.
        _authWaiters.Add(onDone);
        if (_authenticating) return;
        _authenticating = true;
        // The file is read at most once per client, and not at all after a password sign-in, whose
        // token is newer.
        if (!_sessionRead)
        {
            _sessionRead = true;
            _token = ReadSession(SessionPath, _ctx.Log);
        }
        // Without a kept token or a service there is nothing to try silently. The caller gets
        // Canceled, not an error, and can go on to ManuallyAuthenticate.
        if (_token is null || BaseUrl is null)
        {
            EndAuthentication(SignInStatus.Canceled);
            return;
        }
        // The kept token is proven by asking for the player's own profile; success needs an answer
        // that parses as one.
        Call("GET", "games/me", null, auth: true, r =>
        {
            if (r.Result == WebRequestResult.Success && ParseProfile(r.Text) is { } profile)
            {
                Profile = profile;
                EndAuthentication(SignInStatus.Success);
            }
            else if (r.ResponseCode == 401)
            {
                _ctx.Log.Write(LogLevel.Log, "Games service: the kept sign-in has ended; sign in again");
                ForgetSession();
                EndAuthentication(SignInStatus.Canceled);
            }
            else
            {
                // Other failures, such as no connection or a 500, leave the token and its file in
                // place, so a later Authenticate can try the same sign-in again.
                _ctx.Log.Write(LogLevel.Warning, "Games service: sign-in failed: " + Describe(r));
                EndAuthentication(SignInStatus.InternalError);
            }
        });
    }

    private void EndAuthentication(SignInStatus status)
    {
        // The flag and the list are reset before the callbacks run, so a waiter that calls
        // Authenticate again starts a new round instead of joining the finished one. The array
        // keeps this round's waiters apart from later ones.
        _authenticating = false;
        var waiters = _authWaiters.ToArray();
        _authWaiters.Clear();
        // On the main thread, never inside the caller's own call.
        _ctx.Post(() => { foreach (var w in waiters) w(status); });
    }

    public void ManuallyAuthenticate(Action<SignInStatus> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        // While a sign-in screen is up, a further request joins its waiters rather than opening a
        // second screen.
        if (SignInScreen)
        {
            SignInScreen!.AddWaiter(onDone);
            return;
        }
        SignInScreen = SignInView.Create(this, onDone);
    }

    /// <summary>Signs in (or creates the account); <paramref name="onAnswer"/> gets null on success or the player's words for the failure.</summary>
    internal void SignInWithPassword(string account, string password, string? createWithDisplayName, Action<string?> onAnswer)
    {
        if (BaseUrl is null)
        {
            _ctx.Post(() => onAnswer(Unreachable));
            return;
        }
        // A display name, even an empty one, means a new account; null means signing in to an
        // existing one. This picks both the endpoint and whether displayName is sent.
        bool create = createWithDisplayName is not null;
        string body = Json(w =>
        {
            w.WriteString("account", account);
            w.WriteString("password", password);
            if (create) w.WriteString("displayName", createWithDisplayName);
        });
        // Sent with auth false, so a 401 here means a wrong password and Call does not drop a
        // sign-in that is already held.
        Call("POST", create ? "games/accounts" : "games/signin", Encoding.UTF8.GetBytes(body), auth: false, r =>
        {
            if (r.Result == WebRequestResult.Success && ParseProfile(r.Text) is { } profile && ReadString(r.Text, "token") is { Length: > 0 } token)
            {
                // Token and profile are set together before anything else, because UploadPicture
                // sends the token and the caller may check IsAuthenticated inside onAnswer.
                _token = token;
                _sessionRead = true;
                Profile = profile;
                WriteSession(token);
                // A new account gets a painted picture. The upload is not waited for: onAnswer
                // reports success whatever becomes of it.
                if (create) UploadPicture(Avatar.Paint(profile.Account));
                onAnswer(null);
                return;
            }
            // Turns the status into words for the screen. Code 0 means no answer came. A
            // successful status gets here when the profile or the token was missing from the
            // answer, and the arm for it must stand before the general one, which would report it
            // as a failed sign-in.
            onAnswer(r.ResponseCode switch
            {
                401 => "Wrong account name or password.",
                409 => "That account name is taken. Choose another.",
                429 => "Too many wrong passwords. Try again in 15 minutes.",
                400 => ServiceReason(r.Text),
                0 => Unreachable,
                _ when r.Result == WebRequestResult.Success => "The games service gave an answer the game cannot read.",
                _ => $"Sign-in failed ({r.ResponseCode}). Try again later.",
            });
        });
    }

    private const string Unreachable = "The games service cannot be reached. Check the connection and try again.";

    /// <summary>Ends this machine's sign-in (the token is forgotten here and at the service).</summary>
    public void SignOut()
    {
        // Must come before ForgetSession: Call copies the token into the request header at once,
        // and after forgetting there would be none to send. The answer is ignored, so the local
        // sign-out does not depend on the service.
        if (_token is not null && BaseUrl is not null) Call("POST", "games/signout", Array.Empty<byte>(), auth: true, _ => { });
        ForgetSession();
    }

    private void ForgetSession()
    {
        // Memory is cleared at once, so IsAuthenticated is false as soon as this returns; the file
        // is deleted in the background to keep disk work off the calling thread. A failed deletion
        // is ignored, including the one raised when the folder does not exist.
        _token = null;
        Profile = null;
        string path = SessionPath;
        Task.Run(() =>
        {
            try { File.Delete(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        });
    }

    private void UploadPicture(byte[] png) =>
        Call("PUT", "games/me/picture", png, auth: true, r =>
        {
            // The answer carries the profile with its new picture address, which replaces the one
            // held. On failure the old profile stays.
            if (r.Result == WebRequestResult.Success && ParseProfile(r.Text) is { } profile) Profile = profile;
        }, "image/png");

    // Scores and achievements -----------------------------------------------------------------------

    public void ReportScore(long score, string leaderboardId, Action<bool>? onDone)
    {
        // Refused locally, with no request sent: no sign-in, an id that IsId rejects, or a
        // negative score. Zero is accepted. The false answer is posted, so the callback does not
        // run inside this call.
        if (!IsAuthenticated || !IsId(leaderboardId) || score < 0)
        {
            _ctx.Post(() => onDone?.Invoke(false));
            return;
        }
        string body = Json(w => w.WriteNumber("score", score));
        Call("POST", "games/leaderboards/" + leaderboardId + "/scores", Encoding.UTF8.GetBytes(body), auth: true, r => onDone?.Invoke(r.Result == WebRequestResult.Success));
    }

    public void UnlockAchievement(string achievementId, Action<bool>? onDone)
    {
        // The id becomes part of the request path, so it has to pass IsId first. The request has
        // an empty body, since the path says everything.
        if (!IsAuthenticated || !IsId(achievementId))
        {
            _ctx.Post(() => onDone?.Invoke(false));
            return;
        }
        Call("POST", "games/achievements/" + achievementId, Array.Empty<byte>(), auth: true, r => onDone?.Invoke(r.Result == WebRequestResult.Success));
    }

    /// <summary>The top of a board (and the player's own line when signed in); null when it cannot be had.</summary>
    public void LoadScores(string leaderboardId, int limit, Action<LeaderboardPage?> onDone)
    {
        // Needs a service but no sign-in: a board can be read without a token, and one is sent
        // when held.
        if (BaseUrl is null || !IsId(leaderboardId))
        {
            _ctx.Post(() => onDone(null));
            return;
        }
        // A limit of 0 asks for 1 entry and 500 asks for 100, the same ceiling ParseBoard keeps
        // to.
        limit = Math.Clamp(limit, 1, 100);
        Call("GET", string.Create(CultureInfo.InvariantCulture, $"games/leaderboards/{leaderboardId}?limit={limit}"), null, auth: _token is not null,
            r => onDone(r.Result == WebRequestResult.Success ? ParseBoard(r.Text) : null));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> onDone)
    {
        if (!IsAuthenticated)
        {
            _ctx.Post(() => onDone(null));
            return;
        }
        // Null means the list could not be had; an empty list is a usable answer with no
        // achievements in it.
        Call("GET", "games/achievements", null, auth: true, r => onDone(r.Result == WebRequestResult.Success ? ParseAchievements(r.Text) : null));
    }

    public void ShowLeaderboardUI(string? leaderboardId)
    {
        if (!IsAuthenticated)
        {
            _ctx.Log.Write(LogLevel.Warning, "Games service: the leaderboard needs a signed-in player");
            return;
        }
        // A null id opens the default board.
        GamesBoardView.ShowLeaderboard(this, leaderboardId ?? DefaultLeaderboard);
    }

    public void ShowAchievementsUI()
    {
        if (!IsAuthenticated)
        {
            _ctx.Log.Write(LogLevel.Warning, "Games service: achievements need a signed-in player");
            return;
        }
        GamesBoardView.ShowAchievements(this);
    }

    // Requests ------------------------------------------------------------------------------------

    /// <summary>Sends one request to the service and hands the finished request to <paramref name="onDone"/> (then disposes of it).</summary>
    internal void Call(string method, string path, byte[]? body, bool auth, Action<WebRequest> onDone, string contentType = "application/json",
        int maxBody = MaxAnswerBytes, IEnumerable<(string, string)>? headers = null)
    {
        // BaseUrl must be set, so callers check it or rely on a sign-in that came through it. The
        // path is resolved relative to it: a base path of "/api/" gives "/api/games/me", while
        // "/api" without the final slash would lose that segment.
        var request = WebRequest.Send(method, new Uri(BaseUrl!, path).AbsoluteUri, body, contentType);
        request.TimeoutSeconds = RequestTimeoutSeconds;
        request.MaxBodyBytes = maxBody;
        // The token is read now, at sending, so a later sign-out does not change a request already
        // on its way.
        if (auth && _token is not null) request.SetRequestHeader("Authorization", "Bearer " + _token);
        if (headers is not null) foreach (var (k, v) in headers) request.SetRequestHeader(k, v);
        var op = request.SendWebRequest();
        op.Completed += _ =>
        {
            try
            {
                // Any signed request can find out that the token has ended. The session is dropped
                // before onDone runs, so the callback already sees IsAuthenticated as false.
                if (auth && request.ResponseCode == 401 && _token is not null)
                {
                    _ctx.Log.Write(LogLevel.Log, "Games service: the sign-in has ended");
                    ForgetSession();
                }
                // The request is disposed of as soon as onDone returns, even if it throws, so a
                // callback must take what it needs from the request before returning and not use
                // it later.
                onDone(request);
            }
            finally { request.Dispose(); }
        };
    }

    /// <summary>
    /// With a status it gives code and error, such as "503" followed by the error text; without
    /// one, the error alone or "no answer".
    /// </summary>
    internal static string Describe(WebRequest r) => r.ResponseCode > 0 ? $"{r.ResponseCode} {r.Error}" : r.Error ?? "no answer";

    /// <summary>
    /// Makes the service's own text fit to show: control characters dropped, at most 160 characters
    /// kept, first letter raised, full stop added when missing. "name too short" becomes "Name too
    /// short."; text with nothing left gets a fixed sentence.
    /// </summary>
    private static string ServiceReason(string text)
    {
        var sb = new StringBuilder();
        foreach (char c in text.Trim())
        {
            if (sb.Length >= 160) break;
            if (!char.IsControl(c)) sb.Append(c);
        }
        if (sb.Length == 0) return "The service refused what was entered.";
        sb[0] = char.ToUpperInvariant(sb[0]);
        if (sb[^1] != '.') sb.Append('.');
        return sb.ToString();
    }

    /// <summary>
    /// 1 to 64 lower-case ASCII letters, digits or hyphens, so an id can go into a request path
    /// without escaping. "total-distance" passes; "Total_Distance" fails on its capitals and its
    /// underscore.
    /// </summary>
    public static bool IsId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-');

    // Session file -------------------------------------------------------------------------------

    private static string? ReadSession(string path, LogSink log)
    {
        try
        {
            // Anything but a regular file counts as no kept sign-in and returns null without a
            // warning.
            if (FileKinds.Of(path) != FileKind.Regular) return null;
            // The size is checked before reading, so an oversized file is not loaded into memory.
            // The exceptions thrown here are caught below and end as null with one warning.
            if (new FileInfo(path).Length > 4096) throw new InvalidDataException("too large");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a sign-in");
            string? token = doc.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            // 16 to 512 characters, all visible ASCII (codes 33 to 126). Spaces, line breaks and
            // other characters are refused because the token is placed in a request header.
            if (token is null || token.Length is < 16 or > 512 || !token.All(c => c > ' ' && c < 127)) throw new InvalidDataException("no usable sign-in");
            return token;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            // Never the file's content: it may hold the token.
            log.Write(LogLevel.Warning, "Games service: the kept sign-in could not be read; sign in again");
            return null;
        }
    }

    private void WriteSession(string token)
    {
        // Path, bytes and log are taken before the task starts, so the background work does not
        // touch the client's state.
        string path = SessionPath;
        var bytes = Encoding.UTF8.GetBytes(Json(w => w.WriteString("token", token)));
        var log = _ctx.Log;
        Task.Run(() =>
        {
            try
            {
                var dir = Path.GetDirectoryName(path)!;
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
                else
                {
                    Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    // The mode given to CreateDirectory applies to a folder it creates; setting it
                    // again also narrows one that already existed.
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
                AtomicFile.WriteAllBytes(path, bytes);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The sign-in in memory stays valid when the write fails; what is lost is the
                // silent sign-in at the next start. The exception's type is logged, not its
                // message.
                log.Write(LogLevel.Warning, "Games service: the sign-in could not be kept on this machine (" + e.GetType().Name + "); sign in again next time");
            }
        });
    }

    // Answers ------------------------------------------------------------------------------------

    internal static string Json(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        // The writer is disposed of before the stream is read, because it buffers and would
        // otherwise leave the text incomplete.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Null for text that is not JSON. The caller disposes of the document, so values must be
    /// copied out as strings or numbers before then.
    /// </summary>
    private static JsonDocument? Parse(string text)
    {
        try { return JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
    }

    private static string? ReadString(string text, string key)
    {
        using var doc = Parse(text);
        return doc is not null && doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString() : null;
    }

    internal static PlayerProfile? ParseProfile(string text)
    {
        using var doc = Parse(text);
        if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var o = doc.RootElement;
        // The id, both names and the picture address must be there, or there is no profile; an
        // empty string counts as present. Only the display name is cleaned and cut, to 32
        // characters.
        if (!o.TryGetProperty("playerId", out var id) || !id.TryGetInt64(out long playerId)) return null;
        string? name = Str(o, "displayName"), account = Str(o, "account"), picture = Str(o, "pictureUrl");
        if (name is null || account is null || picture is null) return null;
        return new PlayerProfile(playerId, account, Clean(name, 32), picture);
    }

    private static LeaderboardPage? ParseBoard(string text)
    {
        using var doc = Parse(text);
        if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var o = doc.RootElement;
        if (Str(o, "id") is not { } id || Str(o, "title") is not { } title || !o.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array) return null;
        var entries = new List<LeaderboardEntry>();
        foreach (var e in list.EnumerateArray())
        {
            // One unusable entry refuses the whole board, even past the hundredth, since entries
            // are checked before the count. Beyond 100 they are checked but not kept.
            if (Entry(e) is not { } entry) return null;
            if (entries.Count < 100) entries.Add(entry);
        }
        // The player's own line is optional: when it is absent, null or lacks a field, the board
        // is still returned without it.
        LeaderboardEntry? me = o.TryGetProperty("me", out var m) && m.ValueKind == JsonValueKind.Object ? Entry(m) : null;
        return new LeaderboardPage(id, Clean(title, 64), Clean(Str(o, "unit") ?? "", 8), entries, me);

        static LeaderboardEntry? Entry(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) return null;
            if (!e.TryGetProperty("rank", out var r) || !r.TryGetInt64(out long rank) || !e.TryGetProperty("playerId", out var p) || !p.TryGetInt64(out long pid)
                || !e.TryGetProperty("score", out var s) || !s.TryGetInt64(out long score) || Str(e, "displayName") is not { } name) return null;
            return new LeaderboardEntry(rank, pid, Clean(name, 32), Str(e, "pictureUrl") ?? "", score);
        }
    }

    private static IReadOnlyList<AchievementState>? ParseAchievements(string text)
    {
        using var doc = Parse(text);
        if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Array) return null;
        var list = new List<AchievementState>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            // An item without an id or a title refuses the whole list, while a missing
            // description, state or time falls back to a default.
            if (e.ValueKind != JsonValueKind.Object || Str(e, "id") is not { } id || Str(e, "title") is not { } title) return null;
            bool unlocked = e.TryGetProperty("unlocked", out var u) && u.ValueKind == JsonValueKind.True;
            // A time without an offset is read as UTC; one that cannot be parsed becomes null and
            // leaves the unlocked state as it is.
            DateTimeOffset? when = Str(e, "unlockedUtc") is { } w && DateTimeOffset.TryParse(w, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t : null;
            if (list.Count < 100) list.Add(new AchievementState(id, Clean(title, 64), Clean(Str(e, "description") ?? "", 200), unlocked, when));
        }
        return list;
    }

    private static string? Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Text from the network, bounded and without control characters (the screens show it as plain text).</summary>
    internal static string Clean(string s, int max)
    {
        var sb = new StringBuilder(Math.Min(s.Length, max));
        foreach (char c in s)
        {
            // The limit counts characters kept, not read: with a limit of 2, an "A", a line break
            // and a "B" give "AB".
            if (sb.Length >= max) break;
            if (char.IsControl(c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
