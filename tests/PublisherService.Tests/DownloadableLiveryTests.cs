/*
 * Runs the game without a screen against a publisher service on the same machine and follows a
 * downloadable livery from choice to driving. One test uses a small menu that calls the bundle
 * manager directly, another plays through the real home and garage screens, and a third fetches
 * the catalogue files over plain HTTP. The two game tests launch twice on the same data folder,
 * first with the service and then without, so the second launch can succeed only from stored
 * files. Game state is static, so the class belongs to the collection that runs alone.
 */
using System.Net;
using Mainline.Engine;
using Mainline.Game;
using Mainline.Game.Authoring;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Stock;
using oakhavenstudio.AssetBundle.API;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;
using Mainline.Game.Tests.Menu;

namespace Mainline.PublisherService.Tests;

/// <summary>A player picks a downloadable livery and drives it: the files come from the service over loopback.</summary>
[Collection(GameCollection.Name)]
public sealed class DownloadableLiveryTests : IDisposable
{
    /// <summary>
    /// The service and the game keep separate folders, so a file found under _game must have come
    /// through the download.
    /// </summary>
    private readonly TempFolder _service = new();
    private readonly TempFolder _game = new();

    public void Dispose()
    {
        _service.Dispose();
        _game.Dispose();
    }

    /// <summary>A menu with the catalogue's bundle manager; on success the run is written and "BLY" loads, as the garage does.</summary>
    private static HeadlessHost Menu(string dataDirectory, GameLaunch launch)
    {
        var host = new HeadlessHost(new HeadlessOptions { DataDirectory = dataDirectory });
        GameEntry.Register(host.Context, launch);
        host.AddScene("Menu", _ => BundleCatalogue.CreateManager(launch.ServiceBaseUrl));
        host.LoadScene("Menu");
        host.Step();
        // Nothing else here loads the route, so reaching it proves that the manager reported the
        // bundles as ready. A failed download shows up as a time-out in DriveBody.
        AssetBundleManager.OnSuccess += () =>
        {
            // A whole train, as the garage writes it: the quick-play rake behind the picked locomotive.
            QuickPlay.WriteTrain();
            // Comes after WriteTrain, so that this locomotive is the one in force when the scene
            // loads, whatever the quick-play train has written.
            CustomModeSelectionApi.currentLocomotive = HeritageLiveries.CometLocomotive;
            SceneManager.LoadScene(BlyRoute.SceneName);
        };
        return host;
    }

    /// <summary>
    /// Waits until the route is active and its locomotive exists, since the scene can be active
    /// before the train is built. If that takes over 120 seconds, the failure message holds the
    /// game's log. It then makes sure the locomotive is the Comet and returns the material of its
    /// body.
    /// </summary>
    private static Material DriveBody(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == BlyRoute.SceneName && customModeModules.currentLoco != null, 120f),
            string.Join("\n", host.Log.Entries.Select(e => e.Message)));
        host.Step();
        var loco = customModeModules.currentLoco!.GameObject;
        Assert.Equal(StockPrefabs.LocomotiveName(HeritageLiveries.CometLocomotive), loco.Name);
        return loco.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.Material!;
    }

    /// <summary>
    /// Names and size identify the downloaded textures. Occlusion and normal maps are checked too,
    /// because a livery could show the right main texture and still lack the rest.
    /// </summary>
    private static void AssertDownloadedLivery(Material body, GameObject loco)
    {
        Assert.Equal(HeritageLiveries.CometBodyMain, body.MainTexture!.Name);
        Assert.Equal((1024, 512), (body.MainTexture.Width, body.MainTexture.Height));
        Assert.Equal(HeritageLiveries.CometBodyOcclusion, body.GetTexture("_OcclusionMap")!.Name);
        // The keyword is checked as well as the texture below, since a texture set on the material
        // does not prove that normal mapping is switched on.
        Assert.True(body.IsKeywordEnabled("_NORMALMAP"));
        Assert.Equal(HeritageLiveries.LocomotivePanelsNormal, body.GetTexture("_BumpMap")!.Name);
        // The cab ends have a renderer and material of their own, so they could keep the old look
        // while the body changes.
        Assert.Equal(HeritageLiveries.CometCabMain, loco.Transform.Find("CabEnds")!.GetComponent<MeshRenderer>()!.Material!.MainTexture!.Name);
    }

    [Fact]
    public async Task A_livery_picked_on_a_fresh_machine_is_downloaded_loaded_and_driven_then_again_offline_from_the_stored_files()
    {
        // Both objects live for this block only. The host is disposed first and the service after
        // it, so nothing answers requests in the second half.
        await using (var pub = await EmbeddedPublisher.StartAsync(_service.Path))
        using (var host = Menu(_game.Path, new GameLaunch { ServiceBaseUrl = pub.BaseUrl }))
        {
            // The selection has to come before ValidateBundles, which works on the bundle selected
            // and decides between download and stored file.
            AssetBundleManager.instance!.SelectLocomotiveBundle(BundleCatalogue.CometE5);
            AssetBundleManager.instance!.ValidateBundles();
            // Waits for the download screen to finish appearing before its heading is read.
            Assert.True(host.RunUntil(() => oakhavenstudio.AssetBundle.UI.AssetBundleUi.GetUiController()?.IsFullyShown == true, 10f));
            Assert.Equal(HeritageLiveries.CometE5, oakhavenstudio.AssetBundle.UI.AssetBundleUi.Heading);

            var body = DriveBody(host);
            AssertDownloadedLivery(body, customModeModules.currentLoco!.GameObject);
            Assert.True(host.Log.Contains("Downloaded shared asset: " + HeritageLiveries.SharedPanels));
            Assert.True(host.Log.Contains("Downloaded main bundle: " + HeritageLiveries.CometE5));
            // Other stock keeps its installed look.
            var coach = customModeModules.wagons.Select(w => w!.GameObject.Transform.Find("Body")?.GetComponent<MeshRenderer>()?.Material?.MainTexture?.Name).First(n => n is not null)!;
            // The wagon is the first that has a textured body; those without one are passed over.
            // Its installed texture shows that the livery changed only the locomotive.
            Assert.EndsWith("_Livery", coach);
        }
        // Stored files go into a folder per kind under the game's data folder, with the bundle's
        // name and no extension.
        Assert.True(File.Exists(Path.Combine(_game.Path, "LocomotiveBundle", HeritageLiveries.CometE5)));
        Assert.True(File.Exists(Path.Combine(_game.Path, "SharedAsset", HeritageLiveries.SharedPanels)));

        // The next launch has no service at all: the stored files are enough.
        using (var host = Menu(_game.Path, new GameLaunch()))
        {
            AssetBundleManager.instance!.SelectLocomotiveBundle(BundleCatalogue.CometE5);
            AssetBundleManager.instance!.ValidateBundles();
            // Checked right after the call, without a host step between, so the choice for the
            // stored file has to be made inside ValidateBundles.
            Assert.True(host.Log.Contains("Bundle is already downloaded loading from local"));
            Assert.False(oakhavenstudio.AssetBundle.UI.AssetBundleUi.isLoaded);
            AssertDownloadedLivery(DriveBody(host), customModeModules.currentLoco!.GameObject);
        }
    }

    /// <summary>From the home screen: a route card, its Drive button, and the garage it leads to.</summary>
    private static void OpenGarageFromRoute(HeadlessHost host)
    {
        host.Click(Player.Find("Tiles/RoutesTile"));
        // Gives the screen change time to finish; a click made during it could miss its target.
        // The same wait follows the other screen changes below.
        host.Run(0.6f);
        host.Click(Player.Find("Content/ListArea/Cards/Viewport/Content/Route_BLY"));
        host.Click(Player.Find("Content/Play"));
        host.Run(0.6f);
        Assert.Equal(MenuScene.IndexOf(GarageScreen.Key), Player.Nav.currentScreenIndex);
    }

    /// <summary>Opens one of the garage's lists and taps a card in it, brought into view as a player would drag it there.</summary>
    private static void TapCard(HeadlessHost host, bool locomotive, int index)
    {
        // Opens a list only when the garage is showing. If a list is already open it must be the
        // one asked for, because the card is looked up on the current screen.
        if (Player.Nav.currentScreenIndex == MenuScene.IndexOf(GarageScreen.Key))
        {
            host.Click(Player.Find(locomotive ? "Content/Strip/LocomotiveTile" : "Content/Strip/CoachesTile"));
            host.Run(0.6f);
        }
        var card = Player.Find($"Content/ListArea/Cards/Viewport/Content/{(locomotive ? "Locomotive_" : "Coach_")}{index}");
        // A card outside the visible part of the list can't be clicked. The two steps after
        // scrolling let the new position take effect before the click.
        Player.Screen.GetComponentInChildren<Mainline.Engine.UI.ScrollRect>()!.BringIntoView((Mainline.Engine.UI.RectTransform)card.Transform);
        host.Step(2);
        host.Click(card);
        host.Run(0.6f);
    }

    /// <summary>Choosing a card goes back to the garage by itself; from a list the back button does.</summary>
    private static void BackToGarage(HeadlessHost host)
    {
        // Does nothing if the garage is already showing; pressing back there would leave it.
        if (Player.Nav.currentScreenIndex == MenuScene.IndexOf(GarageScreen.Key)) return;
        Player.Nav.OnBackButtonPress();
        host.Run(0.6f);
        Assert.Equal(MenuScene.IndexOf(GarageScreen.Key), Player.Nav.currentScreenIndex);
    }

    [Fact]
    public async Task A_player_buys_the_Comet_in_the_garage_on_a_fresh_machine_drives_it_in_its_downloaded_livery_and_again_offline()
    {
        var seen = new HashSet<string>();
        await using (var pub = await EmbeddedPublisher.StartAsync(_service.Path))
        using (var host = Player.Launch(dataDirectory: _game.Path, launch: new GameLaunch { ServiceBaseUrl = pub.BaseUrl },
                   before: _ => PlayerPrefs.SetInt("coins", 20000)))
        {
            host.WaitForHome();
            OpenGarageFromRoute(host);
            TapCard(host, locomotive: true, 4);
            // The first tap on a locomotive not yet owned opens the purchase dialog instead of
            // choosing it. The name in the text makes sure the button below buys the right one.
            Assert.Contains("Comet E5", oakhavenstudio.UiDilouge.DilougeBox.dilougeBoxUi!.description!.Value);
            host.Click(oakhavenstudio.UiDilouge.DilougeBox.dilougeBoxUi!.primaryBtn!);
            host.Run(0.6f);
            // The launch began with 20000 coins, so 5000 left means that 15000 were paid, and paid
            // once.
            Assert.Equal(5000, PlayerPrefs.GetInt("coins"));
            // Buying is not choosing: the second tap, now on an owned locomotive, picks it, and
            // the next one picks the coach.
            TapCard(host, locomotive: true, 4);
            TapCard(host, locomotive: false, 0);
            BackToGarage(host);
            Assert.Equal("Comet E5", Player.Screen.Transform.Find("Content/Strip/LocomotiveTile/Name")!.GetComponent<Mainline.Engine.UI.Text>()!.Value);

            host.Click(Player.Find("Content/Strip/Play"));
            host.SitThroughAd();
            // The download screen comes up over the garage and counts the bytes of each file as they arrive.
            Assert.True(host.RunUntil(() =>
            {
                var ui = oakhavenstudio.AssetBundle.UI.AssetBundleUi.GetUiController();
                // The field may be null while the screen is being made or removed. The second test
                // uses the object's own conversion to bool, so the text is read only when both
                // hold.
                if (ui?.bytes is { } b && b) seen.Add(b.Value);
                // The condition is also the collector: each check adds the text then shown to the
                // set, and waiting ends when the route is active.
                return SceneManager.GetActiveScene().Name == BlyRoute.SceneName;
            }, 60f), string.Join("\n", host.Log.Entries.Select(e => e.Message)));
            // At least one text of the form "x of y" must have been seen, which proves that
            // progress was shown and not just the finished state.
            Assert.Contains(seen, t => t.Contains(" of ", StringComparison.Ordinal));
            Assert.True(host.Log.Contains("Downloaded main bundle: " + HeritageLiveries.CometE5));

            host.WaitForRun(BlyRoute.SceneName);
            var loco = customModeModules.currentLoco!.GameObject;
            AssertDownloadedLivery(loco.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.Material!, loco);
            // The coaches the player chose, behind their generator cars, keep their installed look.
            var coach = customModeModules.wagons.Select(w => w!.GameObject).First(w => w.Name == "Coach_0");
            Assert.EndsWith("_Livery", coach.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.Material!.MainTexture!.Name);

            // And it drives: the engine started and the throttle opened as on the driving screen.
            var controller = customModeModules.currentLoco!;
            var start = GameObject.Find("StartEngine")?.GetComponent<Mainline.Engine.UI.Button>();
            // The button is pressed only if the engine is still off and the button exists, as
            // pressing it with the engine running might switch it off. The wait below decides
            // whether the engine did start.
            if (!controller.EngineOn && start is not null) host.Click(start);
            Assert.True(host.RunUntil(() => controller.EngineOn, 10f));
            host.KeyDown(KeyCode.W);
            host.Run(4f);
            host.KeyUp(KeyCode.W);
            // Holding W for four seconds must bring the train above 3 km/h, a low bar that shows
            // movement without fixing the acceleration.
            Assert.True(controller.SpeedKmh > 3f, $"the Comet should be moving, at {controller.SpeedKmh} km/h");
        }
        Assert.True(File.Exists(Path.Combine(_game.Path, "LocomotiveBundle", HeritageLiveries.CometE5)));

        // The next launch has no service: the purchase and the stored files are enough, and no download screen shows.
        using (var host = Player.Launch(dataDirectory: _game.Path))
        {
            host.WaitForHome();
            // Coins are not set for this launch, so the 5000 come from the saved data and show
            // that the purchase was kept.
            Assert.Equal(5000, PlayerPrefs.GetInt("coins"));
            OpenGarageFromRoute(host);
            TapCard(host, locomotive: true, 4);
            // The same tap that opened the purchase dialog before now chooses the locomotive
            // directly, because it is already owned.
            Assert.False(oakhavenstudio.UiDilouge.DilougeBox.dilougeBoxUi is { IsShown: true });
            TapCard(host, locomotive: false, 0);
            BackToGarage(host);
            host.Click(Player.Find("Content/Strip/Play"));
            host.SitThroughAd();
            host.WaitForRun(BlyRoute.SceneName);
            Assert.True(host.Log.Contains("Bundle is already downloaded loading from local"));
            // The prefix covers the messages for shared assets and main bundles alike, so one new
            // download of either would fail the test.
            Assert.DoesNotContain(host.Log.Entries, e => e.Message.StartsWith("Downloaded ", StringComparison.Ordinal));
            var loco = customModeModules.currentLoco!.GameObject;
            AssertDownloadedLivery(loco.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.Material!, loco);
        }
    }

    [Fact]
    public async Task The_service_serves_each_catalogue_file_by_folder_and_name_and_nothing_else()
    {
        await using var pub = await EmbeddedPublisher.StartAsync(_service.Path);
        using var http = new HttpClient();
        foreach (var entry in BundleCatalogue.Locomotives(pub.BaseUrl).Concat(BundleCatalogue.Coaches(pub.BaseUrl)))
        {
            using var host = new HeadlessHost();
            // Shared and EOG files are fetched only where the entry says it needs them; null marks
            // the ones to skip.
            foreach (var url in new[] { entry.bundleUrl, entry.requiresSharedAsset ? entry.sharedAssetUrl : null, entry.requiredEOG ? entry.eogAssetUrl : null })
            {
                if (url is null) continue;
                using var response = await http.GetAsync(url);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                var bytes = await response.Content.ReadAsByteArrayAsync();
                Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
                // Problem returns null for a file it accepts, so each served file goes through the
                // bundle check as well as the length check.
                Assert.Null(BundleCheck.Problem(bytes));
                Assert.NotNull(response.Headers.ETag);
            }
        }
        // Tries an unknown name, a real name under an unknown folder, a path that climbs out
        // towards the service's database, and a folder alone. The slashes in the climbing path are
        // written as %2F, so the client doesn't shorten the path itself and the dots reach the
        // service.
        foreach (var path in new[] { "content/LocomotiveBundle/Nope", "content/Elsewhere/Comet%20E5", "content/LocomotiveBundle/..%2F..%2Fpublisher.db", "content/LocomotiveBundle" })
        {
            using var response = await http.GetAsync(new Uri(pub.BaseUrl, path));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }
}
