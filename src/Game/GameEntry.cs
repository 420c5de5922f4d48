using Mainline.Engine;
using Mainline.Game.Authoring.Routes;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game;

/// <summary>What the host knows at launch: where the publisher's service is, if anywhere.</summary>
public sealed record GameLaunch
{
    /// <summary>Base address of the publisher's web service; null when running offline.</summary>
    public Uri? ServiceBaseUrl { get; init; }

    public bool Offline => ServiceBaseUrl is null;

    /// <summary>The key this build sends with reviews (the service checks it).</summary>
    public string ReviewKey { get; init; } = PublisherWebService.DefaultReviewKey;
}

/// <summary>How a host starts the game: register its scenes and resources, then load the first scene.</summary>
public static class GameEntry
{
    /// <summary>Build index of the quick-play route.</summary>
    public const int BlyBuildIndex = 2;

    /// <summary>Build index of the mission route.</summary>
    public const int MumbaiBuildIndex = 3;

    /// <summary>Build indices of the showroom scenes: reachable with --scene only, never from the menus.</summary>
    public const int InterfaceGalleryBuildIndex = 100;
    public const int AdsGalleryBuildIndex = 101;
    public const int TripShowcaseBuildIndex = 102;
    public const int DownloadShowroomBuildIndex = 105;
    public const int ServicesShowcaseBuildIndex = 110;
    public const int RewardsGalleryBuildIndex = 120;

    /// <summary>Registers the game's scenes and named resources with a fresh context.</summary>
    public static void Register(EngineContext context, GameLaunch launch)
    {
        context.MakeCurrent();
        PublisherWebService.BaseUrl = launch.ServiceBaseUrl;
        PublisherWebService.ReviewKey = launch.ReviewKey;
        MenuResources.Register();
        AdsPrefab.Register();
        AssetBundleScreen.Register();
        context.Scenes.Register(StartupScene.SceneName, StartupScene.For(launch), StartupScene.BuildIndex);
        context.Scenes.Register(BlyRoute.SceneName, RouteScene.For(BlyRoute.Data), BlyBuildIndex);
        context.Scenes.Register(MumbaiRoute.SceneName, RouteScene.For(MumbaiRoute.Data), MumbaiBuildIndex);
        context.Scenes.Register(InterfaceGallery.SceneName, InterfaceGallery.Build, InterfaceGalleryBuildIndex);
        context.Scenes.Register(AdsGallery.SceneName, AdsGallery.Build, AdsGalleryBuildIndex);
        TripShowcase.Register(context, TripShowcaseBuildIndex);
        context.Scenes.Register(DownloadShowroom.SceneName, DownloadShowroom.For(launch), DownloadShowroomBuildIndex);
        ServicesShowcase.Register(context, ServicesShowcaseBuildIndex);
        RewardsGallery.Register(context, RewardsGalleryBuildIndex);
        // Until the menus exist, every launch is a quick-play run.
        WriteQuickPlaySelection();
    }

    /// <summary>The scene a normal launch opens: the start-up scene, which goes on to the run.</summary>
    public static string StartScene => StartupScene.SceneName;

    /// <summary>The fixed train of quick play: locomotive 0 with nine coaches of type 13 between two generator cars 4.</summary>
    public static void WriteQuickPlaySelection()
    {
        CustomModeSelectionApi.coachLimit = QuickPlayTrain.CoachLimit;
        CustomModeSelectionApi.currentCoach = QuickPlayTrain.Coach;
        CustomModeSelectionApi.currentGeneratorCar = QuickPlayTrain.GeneratorCar;
        CustomModeSelectionApi.GeneratorCarAvailable = true;
        CustomModeSelectionApi.currentLocomotive = QuickPlayTrain.Locomotive;
    }

    /// <summary>Quick play as the player starts it: the quick-play train, and one more run started.</summary>
    public static void StartQuickPlay()
    {
        WriteQuickPlaySelection();
        PlayerStats.SetCurrentSession = 1;
    }
}
