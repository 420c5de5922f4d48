using Mainline.Engine;
using Mainline.Game.Authoring.Routes;

namespace Mainline.Game;

/// <summary>What the host knows at launch: where the publisher's service is, if anywhere.</summary>
public sealed record GameLaunch
{
    /// <summary>Base address of the publisher's web service; null when running offline.</summary>
    public Uri? ServiceBaseUrl { get; init; }

    public bool Offline => ServiceBaseUrl is null;

    /// <summary>A weather preset to run in (index into the weather presets), chosen on the command line; null leaves it to the menu.</summary>
    public int? WeatherIndex { get; init; }

    /// <summary>The hour the sky starts at, overriding the preset's; null keeps the preset's.</summary>
    public float? Hour { get; init; }

    /// <summary>The player's region (two letters), which decides whether the consent form is required; null when not known.</summary>
    public string? ConsentRegion { get; init; }

    /// <summary>The player asked to play offline (--offline): the no-internet panel stays closed.</summary>
    public bool PlayOffline { get; init; }

    /// <summary>The key this build sends with reviews (the service checks it).</summary>
    public string ReviewKey { get; init; } = PublisherWebService.DefaultReviewKey;
}

/// <summary>How a host starts the game: register its scenes and resources, then load the first scene.</summary>
public static class GameEntry
{
    /// <summary>Build index of the quick-play route.</summary>
    public const int BlyBuildIndex = 2;

    /// <summary>Build index of the hill line.</summary>
    public const int GhatBuildIndex = 5;

    /// <summary>Build index of the mission route.</summary>
    public const int MumbaiBuildIndex = 3;

    /// <summary>Build indices of the showroom scenes: reachable with --scene only, never from the menus.</summary>
    public const int InterfaceGalleryBuildIndex = 100;
    public const int AdsGalleryBuildIndex = 101;
    public const int TripShowcaseBuildIndex = 102;
    public const int DownloadShowroomBuildIndex = 105;
    public const int ServicesShowcaseBuildIndex = 110;
    public const int RouteViewsBuildIndex = 120;
    public const int WeatherGalleryBuildIndex = 106;
    /// <summary>The washing plant's showrooms from here, the yard's from ten on.</summary>
    public const int ActivityShowcaseBuildIndex = 130;
    public const int RewardsGalleryBuildIndex = 150;

    /// <summary>Registers the game's scenes and named resources with a fresh context.</summary>
    public static void Register(EngineContext context, GameLaunch launch)
    {
        context.MakeCurrent();
        PublisherWebService.BaseUrl = launch.ServiceBaseUrl;
        PublisherWebService.ReviewKey = launch.ReviewKey;
        context.GetState<LaunchInfo>().Launch = launch;
        PlatformServices.Configure(context, launch);
        MenuResources.Register();
        AdsPrefab.Register();
        AssetBundleScreen.Register();
        context.Scenes.Register(StartupScene.SceneName, StartupScene.For(launch), StartupScene.BuildIndex);
        context.Scenes.Register(MenuScene.SceneName, MenuScene.For(launch), MenuScene.BuildIndex);
        context.Scenes.Register(BlyRoute.SceneName, RouteScene.For(BlyRoute.Data), BlyBuildIndex);
        context.Scenes.Register(MumbaiRoute.SceneName, RouteScene.For(MumbaiRoute.Data), MumbaiBuildIndex);
        context.Scenes.Register(GhatRoute.SceneName, RouteScene.For(GhatRoute.Data), GhatBuildIndex);
        context.Scenes.Register(Authoring.Plant.WashingPlantScene.SceneName, Authoring.Plant.WashingPlantScene.Build, Authoring.Plant.WashingPlantScene.BuildIndex);
        context.Scenes.Register(InterfaceGallery.SceneName, InterfaceGallery.Build, InterfaceGalleryBuildIndex);
        context.Scenes.Register(AdsGallery.SceneName, AdsGallery.Build, AdsGalleryBuildIndex);
        TripShowcase.Register(context, TripShowcaseBuildIndex);
        PlantShowcase.Register(context, ActivityShowcaseBuildIndex);
        YardShowcase.Register(context, ActivityShowcaseBuildIndex + 10);
        context.Scenes.Register(RouteViews.SceneName, RouteViews.Build, RouteViewsBuildIndex);
        context.Scenes.Register(DownloadShowroom.SceneName, DownloadShowroom.For(launch), DownloadShowroomBuildIndex);
        ServicesShowcase.Register(context, ServicesShowcaseBuildIndex);
        context.Scenes.Register("WeatherGallery", Authoring.WeatherPanel.Gallery, WeatherGalleryBuildIndex);
        RewardsGallery.Register(context, RewardsGalleryBuildIndex);
        GameSettings.ApplyAtLaunch();
        ApplyLaunchWeather(launch);
    }

    /// <summary>A weather (and hour) asked for at launch becomes the selected preset.</summary>
    public static void ApplyLaunchWeather(GameLaunch launch)
    {
        if (launch.WeatherIndex is null && launch.Hour is null) return;
        var presets = Authoring.WeatherPresets.All;
        var preset = presets[Math.Clamp(launch.WeatherIndex ?? 0, 0, presets.Count - 1)];
        if (launch.Hour is { } hour) preset = preset with { Hour = Sdks.Sky.SkyCycle.Wrap(hour) };
        oakhavenstudio.Utils.UsefullAPI.UsefulApi.WeatherPreset = preset;
    }

    /// <summary>The scene a normal launch opens: the start-up scene, which goes on to the menu.</summary>
    public static string StartScene => StartupScene.SceneName;

    /// <summary>Writes the quick-play train into the run selection (showrooms use it; quick play itself is <see cref="QuickPlay"/>).</summary>
    public static void WriteQuickPlaySelection() => QuickPlay.WriteTrain();
}
