using System.Net;
using Mainline.Engine;
using Mainline.Game;
using Mainline.Game.Authoring;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Stock;
using oakhavenstudio.AssetBundle.API;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.PublisherService.Tests;

/// <summary>A player picks a downloadable livery and drives it: the files come from the service over loopback.</summary>
[Collection(GameCollection.Name)]
public sealed class DownloadableLiveryTests : IDisposable
{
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
        AssetBundleManager.OnSuccess += () =>
        {
            // A whole train, as the garage writes it: the quick-play rake behind the picked locomotive.
            QuickPlay.WriteTrain();
            CustomModeSelectionApi.currentLocomotive = HeritageLiveries.CometLocomotive;
            SceneManager.LoadScene(BlyRoute.SceneName);
        };
        return host;
    }

    private static Material DriveBody(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == BlyRoute.SceneName && customModeModules.currentLoco != null, 120f),
            string.Join("\n", host.Log.Entries.Select(e => e.Message)));
        host.Step();
        var loco = customModeModules.currentLoco!.GameObject;
        Assert.Equal(StockPrefabs.LocomotiveName(HeritageLiveries.CometLocomotive), loco.Name);
        return loco.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.Material!;
    }

    private static void AssertDownloadedLivery(Material body, GameObject loco)
    {
        Assert.Equal(HeritageLiveries.CometBodyMain, body.MainTexture!.Name);
        Assert.Equal((1024, 512), (body.MainTexture.Width, body.MainTexture.Height));
        Assert.Equal(HeritageLiveries.CometBodyOcclusion, body.GetTexture("_OcclusionMap")!.Name);
        Assert.True(body.IsKeywordEnabled("_NORMALMAP"));
        Assert.Equal(HeritageLiveries.LocomotivePanelsNormal, body.GetTexture("_BumpMap")!.Name);
        Assert.Equal(HeritageLiveries.CometCabMain, loco.Transform.Find("CabEnds")!.GetComponent<MeshRenderer>()!.Material!.MainTexture!.Name);
    }

    [Fact]
    public async Task A_livery_picked_on_a_fresh_machine_is_downloaded_loaded_and_driven_then_again_offline_from_the_stored_files()
    {
        await using (var pub = await EmbeddedPublisher.StartAsync(_service.Path))
        using (var host = Menu(_game.Path, new GameLaunch { ServiceBaseUrl = pub.BaseUrl }))
        {
            AssetBundleManager.instance!.SelectLocomotiveBundle(BundleCatalogue.CometE5);
            AssetBundleManager.instance!.ValidateBundles();
            Assert.True(host.RunUntil(() => oakhavenstudio.AssetBundle.UI.AssetBundleUi.GetUiController()?.IsFullyShown == true, 10f));
            Assert.Equal(HeritageLiveries.CometE5, oakhavenstudio.AssetBundle.UI.AssetBundleUi.Heading);

            var body = DriveBody(host);
            AssertDownloadedLivery(body, customModeModules.currentLoco!.GameObject);
            Assert.True(host.Log.Contains("Downloaded shared asset: " + HeritageLiveries.SharedPanels));
            Assert.True(host.Log.Contains("Downloaded main bundle: " + HeritageLiveries.CometE5));
            // Other stock keeps its installed look.
            var coach = customModeModules.wagons.Select(w => w!.GameObject.Transform.Find("Body")?.GetComponent<MeshRenderer>()?.Material?.MainTexture?.Name).First(n => n is not null)!;
            Assert.EndsWith("_Livery", coach);
        }
        Assert.True(File.Exists(Path.Combine(_game.Path, "LocomotiveBundle", HeritageLiveries.CometE5)));
        Assert.True(File.Exists(Path.Combine(_game.Path, "SharedAsset", HeritageLiveries.SharedPanels)));

        // The next launch has no service at all: the stored files are enough.
        using (var host = Menu(_game.Path, new GameLaunch()))
        {
            AssetBundleManager.instance!.SelectLocomotiveBundle(BundleCatalogue.CometE5);
            AssetBundleManager.instance!.ValidateBundles();
            Assert.True(host.Log.Contains("Bundle is already downloaded loading from local"));
            Assert.False(oakhavenstudio.AssetBundle.UI.AssetBundleUi.isLoaded);
            AssertDownloadedLivery(DriveBody(host), customModeModules.currentLoco!.GameObject);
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
            foreach (var url in new[] { entry.bundleUrl, entry.requiresSharedAsset ? entry.sharedAssetUrl : null, entry.requiredEOG ? entry.eogAssetUrl : null })
            {
                if (url is null) continue;
                using var response = await http.GetAsync(url);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                var bytes = await response.Content.ReadAsByteArrayAsync();
                Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
                Assert.Null(BundleCheck.Problem(bytes));
                Assert.NotNull(response.Headers.ETag);
            }
        }
        foreach (var path in new[] { "content/LocomotiveBundle/Nope", "content/Elsewhere/Comet%20E5", "content/LocomotiveBundle/..%2F..%2Fpublisher.db", "content/LocomotiveBundle" })
        {
            using var response = await http.GetAsync(new Uri(pub.BaseUrl, path));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }
}
