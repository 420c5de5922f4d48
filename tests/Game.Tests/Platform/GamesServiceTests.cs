/*
 * Runs the home screen against a stub games service whose saved game lives in a field, so a test
 * can set the cloud copy, read each write and swap in failing answers. The constructor installs a
 * working service; a test then keeps a sign-in on disk if it needs one, launches, and waits on the
 * panel, a toast or a callback. The tests cover how a sign-in succeeds or fails, how purchases are
 * merged and saved under version checks, what counts as a readable record, and the boards and
 * progress scores. Anything that must be in place at launch, such as the session file or the
 * preferences, has to be written before Launch is called.
 */
using System.Net;
using System.Text;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Tests.Menu;
using Mainline.Sdks;

namespace Mainline.Game.Tests.Platform;

/// <summary>
/// The games service as the home screen meets it: the kept sign-in, the profile panel's two faces, the cloud
/// copy of the garage's purchases merged both ways, and the calls that need a signed-in player.
/// </summary>
public sealed class GamesServiceTests : IDisposable
{
    private const string Profile = "{\"playerId\":7,\"account\":\"ada.l\",\"displayName\":\"Ada\",\"pictureUrl\":\"\"}";
    /// <summary>
    /// Distinctive enough that finding it in the log can only mean the session was written there.
    /// </summary>
    private const string Token = "kept-token-0123456789abcdef";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "mainline-games-" + Guid.NewGuid().ToString("N"));
    private readonly ServiceFixture _service = new ServiceFixture().Switchboard("{\"AppOpenState\":0}");
    /// <summary>
    /// Bodies of the writes in order of arrival. The service's answers add to it under its lock,
    /// and Puts copies it under the same one.
    /// </summary>
    private readonly List<string> _puts = new();
    /// <summary>
    /// The save as the service holds it; null means there is none and a read gets a 404.
    /// </summary>
    private string? _cloud;
    private HeadlessHost? _host;

    /// <summary>
    /// These are the default answers. A test that calls Answer again for the same address replaces
    /// them.
    /// </summary>
    public GamesServiceTests()
    {
        _service.Answer("/games/me", HttpStatusCode.OK, Profile);
        _service.Answer("/games/saves/gameData", r =>
        {
            if (r.Method == "PUT")
            {
                lock (_puts) _puts.Add(r.Body);
                _cloud = r.Body;
                // The body is already in the list here, so the first write answers version 2, one
                // above the version 1 that reads report.
                return Json(HttpStatusCode.OK, "{\"version\":" + (_puts.Count + 1) + "}");
            }
            if (_cloud is null) return Json(HttpStatusCode.NotFound, "{\"error\":\"no such save\"}");
            var answer = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(_cloud)) };
            // A read carries its version as an ETag, and the client sends that back in If-Match
            // when it writes.
            answer.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue("\"1\"");
            return answer;
        });
    }

    public void Dispose()
    {
        // The host goes first, because its files lie in the folder that is deleted next.
        _host?.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    private static HttpResponseMessage Json(HttpStatusCode status, string body) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    private string SessionFile => Path.Combine(_data, GamesServiceClient.FolderName, GamesServiceClient.SessionFileName);

    /// <summary>
    /// Has to run before Launch, because the kept sign-in is picked up while the game starts.
    /// </summary>
    private void KeepSignIn()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SessionFile)!);
        File.WriteAllText(SessionFile, "{\"token\":\"" + Token + "\"}");
    }

    /// <summary>
    /// The store action runs before start-up, so the garage finds its ownership keys and coins when
    /// it first reads them.
    /// </summary>
    private HeadlessHost Launch(Action? store = null)
    {
        _host = Player.Launch(standInRoutes: true, dataDirectory: _data, http: _service, launch: new GameLaunch { ServiceBaseUrl = ServiceFixture.Base },
            before: _ => store?.Invoke());
        _host.WaitForHome();
        return _host;
    }

    private static Transform Card => Player.Screen.Transform.Find("Profile/Card")!;
    /// <summary>
    /// Asks for one face only. Both can be hidden while a sign-in is pending, so one being false
    /// does not make the other true.
    /// </summary>
    private static bool Showing(string face) => Card.Find(face)!.GameObject.ActiveSelf;

    /// <summary>
    /// A copy, so an assertion never walks the list while an answer is adding to it.
    /// </summary>
    private string[] Puts
    {
        get { lock (_puts) return _puts.ToArray(); }
    }

    /// <summary>
    /// Only the service's clear refusal, Unauthorized, removes the file. A server error, a page
    /// that is not JSON and an unreadable file all leave it, so a passing fault does not sign the
    /// player out for good.
    /// </summary>
    public static TheoryData<string, HttpStatusCode?, string, bool> SignIns => new()
    {
        // what is kept, the service's answer to the kept sign-in, its body, whether the session file stays
        { "none", null, "", false },
        { "kept", HttpStatusCode.InternalServerError, "{\"error\":\"down\"}", true },
        { "kept", HttpStatusCode.OK, "<html>captive portal</html>", true },
        { "kept", HttpStatusCode.Unauthorized, "{\"error\":\"ended\"}", false },
        { "damaged", null, "", true },
        { "tampered", null, "", true },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void A_failed_sign_in_shows_the_failed_face_and_touches_no_cloud_copy(string kept, HttpStatusCode? status, string body, bool fileStays)
    {
        if (kept == "kept") KeepSignIn();
        if (kept is "damaged" or "tampered")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(SessionFile)!);
            // The damaged file is JSON cut short. The tampered one is valid JSON of the wrong
            // shape that still contains the token, so the log check below also covers a complaint
            // about its content.
            File.WriteAllText(SessionFile, kept == "damaged" ? "{\"token\":" : "[\"" + Token + "\"]");
        }
        if (status is { } s) _service.Answer("/games/me", s, body);
        var results = new List<bool>();
        Launch(store: () =>
        {
            PlayerPrefs.SetInt("103", 1);
            // Subscribed before the game starts, or the result of the launch sign-in could be
            // missed.
            GameServices.OnSigninStatus += results.Add;
        });
        _host!.Run(1f);

        // Exactly one result: a failure is reported once, and the handler is called even when
        // nothing was kept.
        Assert.Equal(new[] { false }, results);
        Assert.False(GameServices.isPlayerSignIn);
        Assert.True(Showing("SignedOut"));
        Assert.False(Showing("SignedIn"));
        Assert.Empty(_service.To("/games/saves/gameData"));
        // Polls in real time for up to two seconds instead of stepping the game, so a deletion
        // that finishes a little later still counts.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(SessionFile) == fileStays, 2000), "the kept sign-in file");
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.Contains(Token));

        // Nothing that needs a signed-in player opens; the given failure runs instead.
        int failed = 0;
        GameServicesApi.ShowLeaderBoard(() => failed++);
        GameServicesApi.ShowAchivement(() => failed++);
        _host.Step(2);
        Assert.Equal(2, failed);
        Assert.Null(GamesServiceClient.Of(_host.Context).BoardScreen);
        bool? saved = null;
        GameServicesApi.SaveGameData(GameServicesUiManager.fileName, new GameSavedData(), () => saved = true, () => saved = false);
        _host.Step(2);
        // Assert.False also fails on null, so this proves that the failure callback ran.
        Assert.False(saved);
        Assert.Empty(Puts);
    }

    [Fact]
    public void A_kept_sign_in_shows_the_player_and_loads_the_cloud_copy_at_once()
    {
        KeepSignIn();
        // The cloud and the garage are both empty, so the load has nothing to merge.
        _cloud = "{\"inventory\":{\"locomotivesIndex\":[],\"coachesIndex\":[]}}";
        Launch();
        Assert.True(_host!.RunUntil(() => Showing("SignedIn"), 3f));
        Assert.True(GameServices.isPlayerSignIn);
        Assert.Equal("Ada", Card.Find("SignedIn/Name")!.GetComponent<Text>()!.Value);
        Assert.True(_host.RunUntil(() => Card.Find("SignedIn/LoadData/Text")!.GetComponent<Text>()!.Value == GameServicesUiManager.LoadedText, 3f));
        // Once loaded, the button is off; it is offered again only after a failed load, as the
        // purchase test shows.
        Assert.False(Card.Find("SignedIn/LoadData")!.GetComponent<Button>()!.Interactable);
        Assert.Equal("Bearer " + Token, _service.To("/games/saves/gameData").First().Headers["Authorization"]);
        // No picture at the service: the panel keeps its own.
        var panel = Card.Parent!.GetComponent<GameServicesUiManager>()!;
        Assert.Same(panel.defaultProfileIcon, panel.profile!.Texture);
    }

    /// <summary>
    /// When the cloud holds sold ids that are missing here, they are taken and nothing is written,
    /// even if it lacks some of ours: 103 here and 104 there gives 103 and 104 here, with no write.
    /// Otherwise the union is written if the cloud lacks something, as when 215 is owned only here.
    /// </summary>
    public static TheoryData<string?, int[], int[], string?> Merges => new()
    {
        // the cloud copy, ids owned here before, ids owned here after, what is written back (null: nothing)
        { "{\"inventory\":{\"locomotivesIndex\":[104,105],\"coachesIndex\":[215]}}", new[] { 103 }, new[] { 103, 104, 105, 215 }, null },
        // As many as here but other ones: taken, not overwritten.
        { "{\"inventory\":{\"locomotivesIndex\":[104],\"coachesIndex\":[]}}", new[] { 103 }, new[] { 103, 104 }, null },
        { "{\"inventory\":{\"locomotivesIndex\":[103],\"coachesIndex\":[]}}", new[] { 103, 215 }, new[] { 103, 215 },
            "{\"inventory\":{\"locomotivesIndex\":[103],\"coachesIndex\":[215]}}" },
        { "{}", new[] { 103 }, new[] { 103 }, "{\"inventory\":{\"locomotivesIndex\":[103],\"coachesIndex\":[]}}" },
        { null, new[] { 215 }, new[] { 215 }, "{\"inventory\":{\"locomotivesIndex\":[],\"coachesIndex\":[215]}}" },
        // Ids this garage does not sell never become ownership keys, and stay in the cloud copy.
        { "{\"inventory\":{\"locomotivesIndex\":[999,101],\"coachesIndex\":[]}}", new[] { 103 }, new[] { 103 },
            "{\"inventory\":{\"locomotivesIndex\":[103,999,101],\"coachesIndex\":[]}}" },
        // Already the same: nothing to write.
        { "{\"inventory\":{\"locomotivesIndex\":[103],\"coachesIndex\":[]}}", new[] { 103 }, new[] { 103 }, null },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Signing_in_merges_the_cloud_copy_and_writes_back_only_when_the_cloud_holds_nothing_new(string? cloud, int[] before, int[] after, string? written)
    {
        KeepSignIn();
        _cloud = cloud;
        // An item is owned when its id is a preference key with the value 1.
        Launch(store: () => { foreach (int id in before) PlayerPrefs.SetInt(id.ToString(), 1); });
        Assert.True(_host!.RunUntil(() => Card.Find("SignedIn/LoadData/Text")!.GetComponent<Text>()!.Value == GameServicesUiManager.LoadedText, 5f));
        _host.Run(1f);

        // The list includes 999 and 101, which this garage does not sell, so a key wrongly made
        // from a cloud id would show up.
        var owned = new[] { 103, 104, 105, 106, 203, 204, 205, 215, 216, 999, 101 }.Where(id => PlayerPrefs.GetInt(id.ToString()) == 1);
        Assert.Equal(after.Order(), owned.Order());
        // A null expectation means no write at all; otherwise there must be exactly one, with
        // exactly this text.
        Assert.Equal(written is null ? Array.Empty<string>() : new[] { written }, Puts);
        var local = CustomModeUiManager.instance!.localSavedData.inventory;
        // Ids below 200 are locomotives and those above are coaches, so 104 belongs in the first
        // list and 215 in the second.
        Assert.Equal(after.Where(id => id < 200).Order(), local.locomotivesIndex.Order());
        Assert.Equal(after.Where(id => id > 200).Order(), local.coachesIndex.Order());
        // What came from the cloud is owned on disk too, for the next launch.
        foreach (int id in after.Except(before)) Assert.Contains($"\"{id}\"", Garage.StoredFile(_host));
    }

    [Fact]
    public void A_purchase_reaches_the_cloud_copy_once_even_when_the_cloud_already_lists_it()
    {
        KeepSignIn();
        // The first load fails: the panel says so and offers the load again.
        _service.Answer("/games/saves/gameData", HttpStatusCode.InternalServerError, "{}");
        Launch(store: () => PlayerPrefs.SetInt("coins", 9000));
        Assert.True(_host!.RunUntil(() => Toast.Current == GameServicesUiManager.LoadFailedToast, 5f));
        Assert.True(Card.Find("SignedIn/LoadData")!.GetComponent<Button>()!.Interactable);

        // Another computer wrote the same locomotive in the meantime.
        _cloud = "{\"inventory\":{\"locomotivesIndex\":[104],\"coachesIndex\":[]}}";
        _service.Answer("/games/saves/gameData", r =>
        {
            if (r.Method != "PUT")
            {
                var a = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(_cloud) };
                a.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue("\"5\"");
                return a;
            }
            lock (_puts) _puts.Add(r.Body);
            // The failed load left no version to reuse, so a match on 5 shows that the save read
            // the current copy before writing.
            Assert.Equal("\"5\"", r.Headers["If-Match"]);
            return Json(HttpStatusCode.OK, "{\"version\":6}");
        });
        _host.OpenGarage();
        _host.OpenList(locomotives: true);
        _host.TapLocomotive(3);
        _host.Buy();
        Assert.True(_host.RunUntil(() => Toast.Current == CustomModeUiManager.LocomotiveSavedToast, 5f));
        // The purchase adds 104 to a copy that already lists it, and the id is still there only
        // once.
        Assert.Equal("{\"inventory\":{\"locomotivesIndex\":[104],\"coachesIndex\":[]}}", Assert.Single(Puts));
    }

    [Fact]
    public void A_save_refused_because_another_computer_wrote_first_is_made_again_on_what_it_wrote()
    {
        KeepSignIn();
        _cloud = "{\"inventory\":{\"locomotivesIndex\":[],\"coachesIndex\":[]}}";
        Launch(store: () => PlayerPrefs.SetInt("coins", 9000));
        Assert.True(_host!.RunUntil(() => Card.Find("SignedIn/LoadData/Text")!.GetComponent<Text>()!.Value == GameServicesUiManager.LoadedText, 5f));
        // Captured by the answer below. It starts at 1, the version the game saw when it first
        // loaded.
        int version = 1;
        _service.Answer("/games/saves/gameData", r =>
        {
            if (r.Method != "PUT")
            {
                var a = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(_cloud!) };
                a.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue($"\"{version}\"");
                return a;
            }
            lock (_puts) _puts.Add(r.Body);
            // A write based on version 1 is refused once. The copy then moves to version 2 with
            // coach 215, so the game must read again and write with 2, which is accepted.
            if (r.Headers["If-Match"] == "\"1\"")
            {
                // Between this computer's read and its write, the other one added a coach.
                _cloud = "{\"inventory\":{\"locomotivesIndex\":[],\"coachesIndex\":[215]}}";
                version = 2;
                return Json(HttpStatusCode.PreconditionFailed, "{\"error\":\"changed\"}");
            }
            _cloud = r.Body;
            return Json(HttpStatusCode.OK, "{\"version\":3}");
        });
        _host.OpenGarage();
        _host.OpenList(locomotives: true);
        _host.TapLocomotive(3);
        _host.Buy();
        Assert.True(_host.RunUntil(() => Toast.Current == CustomModeUiManager.LocomotiveSavedToast, 5f));
        Assert.Equal("{\"inventory\":{\"locomotivesIndex\":[104],\"coachesIndex\":[215]}}", _cloud);
        // One refused write and one accepted, with the coach kept beside the new locomotive.
        Assert.Equal(2, Puts.Length);
    }

    [Fact]
    public void Saved_games_are_written_whole_read_back_as_records_and_a_failed_commit_is_a_failure()
    {
        KeepSignIn();
        Launch();
        Assert.True(_host!.RunUntil(() => GameServices.isPlayerSignIn, 3f));
        // Lets the load that follows sign-in finish before the list is cleared, so a write of its
        // own cannot be mistaken for one made below.
        _host.Run(1f);
        // The indexes used on Puts below count from here.
        _puts.Clear();

        // No callbacks at all, as a comparison saves: still written, and an empty record reads exactly so.
        GameServicesApi.SaveGameData("gameData", new GameSavedData());
        Assert.True(_host.RunUntil(() => Puts.Length == 1, 3f));
        Assert.Equal("{\"inventory\":{\"locomotivesIndex\":[],\"coachesIndex\":[]}}", Puts[0]);
        Assert.Equal("{\"inventory\":{\"locomotivesIndex\":[],\"coachesIndex\":[]}}", GameServicesApi.RecordText(new GameSavedData()));

        // The bytes are those of the moment of the call.
        var record = new GameSavedData();
        record.inventory.locomotivesIndex.Add(104);
        var outcome = new List<string>();
        GameServicesApi.SaveGameData("gameData", record, () => outcome.Add("saved"), () => outcome.Add("failed"));
        record.inventory.locomotivesIndex.Add(105);
        Assert.True(_host.RunUntil(() => outcome.Count == 1, 3f));
        Assert.Equal(new[] { "saved" }, outcome);
        Assert.Equal("{\"inventory\":{\"locomotivesIndex\":[104],\"coachesIndex\":[]}}", Puts[1]);

        // Reads still work and only the write fails, so the failure must come from the commit and
        // not from opening the save.
        _service.Answer("/games/saves/gameData", r => r.Method == "PUT"
            ? Json(HttpStatusCode.InternalServerError, "{}")
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(_cloud!), Headers = { ETag = new("\"9\"") } });
        GameServicesApi.SaveGameData("gameData", record, () => outcome.Add("saved"), () => outcome.Add("failed"));
        // Waits for the second entry, so outcome[0] is still the earlier success and this save
        // adds one callback of its own.
        Assert.True(_host.RunUntil(() => outcome.Count == 2, 3f));
        Assert.Equal("failed", outcome[1]);
        Assert.True(_host.Log.Contains(GameServicesApi.FailedLog, LogLevel.Log));
    }

    /// <summary>
    /// The expected text is locomotives, a bar, then coaches, so "|" is an empty record. Missing,
    /// null or empty content reads as empty, while JSON cut short, an array or a list of the wrong
    /// type is a failure.
    /// </summary>
    [Theory]
    [InlineData("{\"inventory\":{\"locomotivesIndex\":[104]}}", "104|")]
    [InlineData("{\"inventory\":null}", "|")]
    [InlineData("", "|")]
    [InlineData("{\"inventory\":{\"locomotivesIndex\":[104", "failed")]
    [InlineData("[1,2,3]", "failed")]
    [InlineData("{\"inventory\":{\"locomotivesIndex\":\"all\"}}", "failed")]
    public void Reading_the_cloud_copy_gives_a_record_with_missing_parts_empty_or_a_failure_for_what_is_not_one(string stored, string expected)
    {
        KeepSignIn();
        Launch();
        Assert.True(_host!.RunUntil(() => GameServices.isPlayerSignIn, 3f));
        _host.Run(1f);
        // Swapped in only after the automatic load has ended, so the stored text is met by the
        // explicit call below alone.
        _cloud = stored;
        string? got = null;
        GameServicesApi.LoadGameDataFromCloud("gameData",
            r => got = string.Join(",", r.inventory.locomotivesIndex) + "|" + string.Join(",", r.inventory.coachesIndex),
            () => got = "failed");
        Assert.True(_host.RunUntil(() => got is not null, 3f));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Bytes_that_are_not_text_are_a_failed_read()
    {
        KeepSignIn();
        Launch();
        Assert.True(_host!.RunUntil(() => GameServices.isPlayerSignIn, 3f));
        // The status and the version are fine and only the bytes are not valid UTF-8, so the
        // failure has to come from reading the content.
        _service.Answer("/games/saves/gameData", _ => new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new ByteArrayContent(new byte[] { 0x7B, 0xFF, 0xFE, 0x7D }),
            Headers = { ETag = new("\"2\"") },
        });
        bool? ok = null;
        GameServicesApi.LoadGameDataFromCloud("gameData", _ => ok = true, () => ok = false);
        Assert.True(_host.RunUntil(() => ok is not null, 3f));
        Assert.False(ok);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_panel_opens_the_leaderboard_and_the_achievements_as_the_service_lists_them(bool answers)
    {
        KeepSignIn();
        // The second case answers with an error status and a page in place of JSON; the
        // achievements keep working in both.
        _service.Answer("/games/leaderboards/total-distance", answers ? HttpStatusCode.OK : HttpStatusCode.BadGateway, answers
            ? "{\"id\":\"total-distance\",\"title\":\"Total distance driven\",\"unit\":\"m\",\"entries\":[" +
              "{\"rank\":1,\"playerId\":3,\"displayName\":\"Ravi\",\"pictureUrl\":\"\",\"score\":182400}," +
              "{\"rank\":2,\"playerId\":7,\"displayName\":\"Ada\",\"pictureUrl\":\"\",\"score\":51240}]}"
            : "<html>bad gateway</html>");
        _service.Answer("/games/achievements", HttpStatusCode.OK,
            "[{\"id\":\"first-trip\",\"title\":\"First trip\",\"description\":\"Finish a trip\",\"unlocked\":true,\"unlockedUtc\":\"2026-12-01T10:00:00Z\"}," +
            "{\"id\":\"washing-done\",\"title\":\"Spotless\",\"description\":\"Wash a train\",\"unlocked\":false}]");
        Launch();
        Assert.True(_host!.RunUntil(() => Showing("SignedIn"), 3f));
        var client = GamesServiceClient.Of(_host.Context);

        _host.Click(Card.Find("SignedIn/Leaderboard")!.GetComponent<Button>()!);
        // Loaded is also set when the request failed, so one wait serves both cases.
        Assert.True(_host.RunUntil(() => client.BoardScreen is { Loaded: true }, 3f));
        var board = client.BoardScreen!;
        if (answers)
        {
            Assert.Equal("Total distance driven", board.Heading.Value);
            // Scores arrive in metres and are shown in kilometres with one decimal: 182400 becomes
            // 182.4 and 51240 becomes 51.2.
            Assert.Equal(new[] { "1 Ravi 182.4 km", "2 Ada 51.2 km" }, board.RowTexts);
        }
        else
        {
            Assert.Empty(board.RowTexts);
            Assert.Equal(GamesBoardView.LeaderboardUnavailable, board.Status.Value);
        }
        _host.Click(board.Close);
        _host.Step(2);
        // The old board must be gone, or the next wait for a loaded screen would be met by it at
        // once.
        Assert.Null(client.BoardScreen);

        _host.Click(Card.Find("SignedIn/Achievements")!.GetComponent<Button>()!);
        Assert.True(_host.RunUntil(() => client.BoardScreen is { Loaded: true }, 3f));
        // The heading counts the unlocked entries against the whole list; the entry with no unlock
        // time shows as locked.
        Assert.Equal("Achievements  1 of 2", client.BoardScreen!.Heading.Value);
        Assert.Equal(new[] { "First trip Unlocked 1 Dec 2026", "Spotless Locked" }, client.BoardScreen.RowTexts);
    }

    [Fact]
    public void Results_add_to_the_distance_driven_and_unlock_each_first_once_here_and_at_the_service()
    {
        KeepSignIn();
        _service.Answer("/games/leaderboards/total-distance", HttpStatusCode.OK,
            "{\"id\":\"total-distance\",\"title\":\"Total distance driven\",\"unit\":\"m\",\"entries\":[]}");
        _service.Answer("/games/leaderboards/total-distance/scores", HttpStatusCode.OK, "{\"best\":0}");
        _service.Answer("/games/achievements/first-trip", HttpStatusCode.OK, "{}");
        // The total is kept as text in the preferences, here 1500 metres driven before any
        // sign-in.
        Launch(store: () => PlayerPrefs.SetString(PlayerProgress.TotalDistanceKey, "1500"));
        Assert.True(_host!.RunUntil(() => GameServices.isPlayerSignIn, 3f));
        _host.Run(1f);
        // What this machine held before signing in goes up at once.
        Assert.Equal("{\"score\":1500}", Assert.Single(_service.To("/games/leaderboards/total-distance/scores")).Body);

        // 1500 + 4200.7 is sent as 5700, in whole metres, and the first success also unlocks the
        // first-trip achievement.
        PlayerProgress.RecordResult(success: true, "BLY", 4200.7f);
        Assert.Equal("Achievement unlocked: First trip", Toast.Current);
        // A failed run still counts its distance, taking the total to 6000. The NaN run that
        // follows adds nothing and sends no score.
        PlayerProgress.RecordResult(success: false, "BLY", 300f);
        PlayerProgress.RecordResult(success: true, "BLY", float.NaN);
        _host.Run(1f);
        Assert.Equal(6000, PlayerProgress.TotalDistanceM);
        // The service is sent running totals, not the length of each trip.
        Assert.Equal(new[] { "{\"score\":1500}", "{\"score\":5700}", "{\"score\":6000}" },
            _service.To("/games/leaderboards/total-distance/scores").Select(r => r.Body));
        Assert.True(PlayerProgress.IsUnlocked(PlayerProgress.FirstTrip));
        // Repeated successes on one route are not enough for the round-trip achievement.
        Assert.False(PlayerProgress.IsUnlocked(PlayerProgress.FirstRoundTrip));
        Assert.Contains("\"Achievement.first-trip\"", Garage.StoredFile(_host));
    }

    [Fact]
    public void A_service_that_never_answers_ends_each_call_in_its_failure_path()
    {
        KeepSignIn();
        _service.NeverAnswer("/games/me");
        Launch();
        // One second short of the timeout the panel must still show neither face.
        _host!.Run(GamesServiceClient.RequestTimeoutSeconds - 1);
        Assert.False(Showing("SignedOut") || Showing("SignedIn"), "still waiting for the answer");
        Assert.True(_host.RunUntil(() => Showing("SignedOut"), 3f), "the sign-in never gave up");
        Assert.True(File.Exists(SessionFile), "a sign-in that timed out is kept for the next try");

        // Signed in now, but the saved game never answers: the load fails and says so.
        _service.Answer("/games/me", HttpStatusCode.OK, Profile);
        _service.NeverAnswer("/games/saves/gameData");
        // Signs in again with the file that survived the timeout, without a new launch.
        GameServices.Instance!.Signin();
        Assert.True(_host.RunUntil(() => Showing("SignedIn"), 3f));
        // The load runs up to the same timeout as any other request, and two seconds are added for
        // the toast to follow.
        Assert.True(_host.RunUntil(() => Toast.Current == GameServicesUiManager.LoadFailedToast, GamesServiceClient.RequestTimeoutSeconds + 2));
        bool? saved = null;
        GameServicesApi.SaveGameData("gameData", new GameSavedData(), () => saved = true, () => saved = false);
        Assert.True(_host.RunUntil(() => saved is not null, GamesServiceClient.RequestTimeoutSeconds + 2));
        Assert.False(saved);
        // Requests that timed out must also be released, not just reported as failed.
        Assert.Equal(0, WebState.Of(_host.Context).InFlightCount);
    }
}
