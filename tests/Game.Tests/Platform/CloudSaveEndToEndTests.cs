/*
 * Plays one purchase through two game instances and a real publisher service running in the test
 * process. Computer starts a game on its own data folder, SignIn works the profile panel and the
 * sign-in screen, and Admin reads the service's store back through its command line. The first
 * game buys a locomotive and must see both the cloud save and the analytics go out before it is
 * closed. The second then signs in to the same account, receives the item without paying, and
 * drives it. The two games run one after the other, because helpers such as Player.Screen take no
 * host and read the current game.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Tests.Menu;
using Mainline.PublisherService;
using Mainline.Sdks;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.Platform;

/// <summary>
/// Two computers, each with its own data folder, and one publisher service between them: what the player
/// bought on the first is theirs on the second once they sign in there.
/// </summary>
public sealed class CloudSaveEndToEndTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps runs apart; the service and both computers get
    /// subfolders here.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "mainline-cloud-" + Guid.NewGuid().ToString("N"));
    private string Folder(string name) => Path.Combine(_root, name);

    public void Dispose()
    {
        // A folder that is missing or still held open raises an IOException, which is swallowed so
        // that cleaning up cannot fail the test.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The coins go into the preferences before the game starts. The method returns only with the
    /// home screen up and the campaign closed, so callers can click at once.
    /// </summary>
    private static HeadlessHost Computer(string data, Uri service, int coins, bool standInRoutes)
    {
        var host = Player.Launch(dataDirectory: data, standInRoutes: standInRoutes, launch: new GameLaunch { ServiceBaseUrl = service },
            before: _ => PlayerPrefs.SetInt("coins", coins));
        host.WaitForHome();
        // The service's welcome campaign greets every start of the home screen.
        host.CloseCampaign();
        return host;
    }

    /// <summary>
    /// Looked up again at each use, so it follows whichever screen is current.
    /// </summary>
    private static Transform Profile => Player.Screen.Transform.Find("Profile/Card")!;

    /// <summary>The profile panel's Sign in, then the sign-in screen filled in as the player types.</summary>
    private static void SignIn(HeadlessHost host, string account, string password, string? newAccountName = null)
    {
        // The panel shows neither face until the sign-in check has ended, so the signed-out face
        // has to be waited for.
        Assert.True(host.RunUntil(() => Profile.Find("SignedOut")!.GameObject.ActiveSelf, 5f), "the panel never said the player is not signed in");
        Assert.False(Profile.Find("SignedIn")!.GameObject.ActiveSelf);
        host.Click(Profile.Find("SignedOut/SignIn")!.GetComponent<Button>()!);
        host.Step();
        var screen = GamesServiceClient.Of(host.Context).SignInScreen ?? throw new InvalidOperationException("no sign-in screen");
        // A new name first switches the screen to its other mode, where the account is created;
        // without one the same fields sign in to an existing account.
        if (newAccountName is not null)
        {
            host.Click(screen.SwitchMode);
            screen.DisplayName.Text = newAccountName;
        }
        screen.Account.Text = account;
        screen.Password.Text = password;
        host.Click(screen.Submit);
        // Arguments are evaluated left to right, so the failure text holds the screen's message as
        // it stands after the wait.
        Assert.True(host.RunUntil(() => GameServices.isPlayerSignIn, 10f), "sign-in did not succeed: " + screen.Message.Value);
        host.Run(0.5f);
        Assert.True(Profile.Find("SignedIn")!.GameObject.ActiveSelf);
        Assert.False(Profile.Find("SignedOut")!.GameObject.ActiveSelf);
    }

    /// <summary>What the publisher's admin command prints about the service's store.</summary>
    private async Task<string> Admin(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The command runs in this process against the folder the live service uses, so it shows
        // what the service has stored. A nonzero exit code fails the test with the command's own
        // error text.
        int code = await PublisherHost.RunAsync(args.Concat(new[] { "--data", Folder("service") }).ToArray(), output, errors);
        Assert.True(code == 0, $"admin {string.Join(' ', args)} failed: {errors}");
        return output.ToString();
    }

    [Fact]
    public async Task A_locomotive_bought_on_one_computer_is_driven_on_another_after_signing_in_there()
    {
        await using var publisher = await EmbeddedPublisher.StartAsync(Folder("service"));

        using (var first = Computer(Folder("first"), publisher.BaseUrl, coins: 9000, standInRoutes: true))
        {
            SignIn(first, "ada.l", "correct horse", newAccountName: "Ada");
            Assert.Equal("Ada", Profile.Find("SignedIn/Name")!.GetComponent<Text>()!.Value);

            first.OpenGarage();
            first.OpenList(locomotives: true);
            first.TapLocomotive(3);
            first.Buy();
            // 9000 coins less a price of 8000 leaves 1000.
            Assert.Equal(1000, PlayerPrefs.GetInt("coins"));
            Assert.True(first.RunUntil(() => Toast.Current == CustomModeUiManager.LocomotiveSavedToast, 10f), "the purchase never reached the cloud");
            // The purchase is counted at the service too (this player agreed at an earlier launch).
            Assert.True(first.RunUntil(() => Analytics.Client.WaitingCount == 0 && Analytics.Client.SentBatches > 0, 30f), "analytics never sent");
        }
        Assert.Contains("locomotive_Purchased: 1", await Admin("analytics", "--event", "locomotive_Purchased"));
        Assert.Contains("  locomotive_Purchasedata = Bison D6: 1", await Admin("analytics", "--event", "locomotive_Purchased"));
        // The locomotive at list index 3 is stored under id 104.
        const string cloudCopy = "{\"inventory\":{\"locomotivesIndex\":[104],\"coachesIndex\":[]}}";
        string saved = await Admin("saves", "ada.l", "gameData");
        Assert.StartsWith("gameData: version 1,", saved);
        Assert.Contains(cloudCopy, saved);

        // With no coins and a fresh folder, the locomotive can reach this computer only through
        // the cloud copy.
        using var second = Computer(Folder("second"), publisher.BaseUrl, coins: 0, standInRoutes: false);
        // Checks that the key is absent, not merely zero, before signing in.
        Assert.False(PlayerPrefs.HasKey("104"));
        SignIn(second, "ada.l", "correct horse");
        Assert.True(second.RunUntil(() => PlayerPrefs.GetInt("104") == 1, 10f), "the cloud copy never came down");
        Assert.Equal(0, PlayerPrefs.GetInt("coins"));
        Assert.Contains("\"104\"", Garage.StoredFile(second));
        // A load that took the cloud's items wrote nothing back; the panel says it has loaded.
        Assert.Equal(GameServicesUiManager.LoadedText, Profile.Find("SignedIn/LoadData/Text")!.GetComponent<Text>()!.Value);
        second.Run(1f);
        // Read again after a further second: still version 1, so taking over the cloud's items
        // caused no second write.
        saved = await Admin("saves", "ada.l", "gameData");
        Assert.StartsWith("gameData: version 1,", saved);
        Assert.Contains(cloudCopy, saved);

        second.Click(Player.Find("Tiles/RoutesTile"));
        second.Run(0.6f);
        second.Click(Player.Find("Content/ListArea/Cards/Viewport/Content/Route_BLY"));
        second.Click(Player.Find("Content/Play"));
        second.Run(0.6f);
        second.OpenList(locomotives: true);
        Assert.False(Garage.Manager.locomotive[3].lockImage!.ActiveSelf, "owned here now");
        second.TapLocomotive(3);
        Assert.Equal(3, oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.currentLocomotive);
        second.OpenList(locomotives: false);
        second.TapCoach(0);
        // Once both a locomotive and a coach are picked, the game is back on the garage screen.
        Assert.Equal(MenuScene.IndexOf(GarageScreen.Key), Player.Nav.currentScreenIndex);
        Assert.Equal("Bison D6", Player.Screen.Transform.Find("Content/Strip/LocomotiveTile/Name")!.GetComponent<Text>()!.Value);

        second.Click(Player.Find("Content/Strip/Play"));
        second.SitThroughAd();
        second.WaitForRun(BlyRoute.SceneName);
        var loco = customModeModules.currentLoco!;
        Assert.Equal("Locomotive_3", loco.GameObject.Name);
        var start = GameObject.Find("StartEngine")?.GetComponent<Button>();
        // The start button may be absent or the engine already running; the wait below covers both
        // cases.
        if (!loco.EngineOn && start is not null) second.Click(start);
        Assert.True(second.RunUntil(() => loco.EngineOn, 10f));
        second.KeyDown(KeyCode.W);
        second.Run(4f);
        second.KeyUp(KeyCode.W);
        second.Run(4f);
        // The speed is read four seconds after the key is released, so the train must still be
        // rolling and not just twitch while W is held.
        Assert.True(loco.SpeedKmh > 5f, $"the locomotive bought on the other computer should be moving, at {loco.SpeedKmh} km/h");
    }
}
