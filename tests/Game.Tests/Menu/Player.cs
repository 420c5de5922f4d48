using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;

namespace Mainline.Game.Tests.Menu;

/// <summary>What a player does around the menus, as steps for the end-to-end tests.</summary>
public static class Player
{
    /// <summary>A fresh game: registered like the desktop does, opened at the start-up scene.</summary>
    /// <param name="standInRoutes">
    /// Route scenes replaced by empty ones, for tests of what the menus write and which scene they load,
    /// where building the route itself would only cost time.
    /// </param>
    /// <param name="consented">A player who accepted the consent panel at an earlier launch (the home screen comes up at once).</param>
    public static HeadlessHost Launch(double adFillRate = 1.0, Action<HeadlessHost>? before = null, int framesPerSecond = 60, bool standInRoutes = false,
        bool consented = true, GameLaunch? launch = null, string? dataDirectory = null, HttpMessageHandler? http = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { FramesPerSecond = framesPerSecond, DataDirectory = dataDirectory, HttpHandler = http });
        GameEntry.Register(host.Context, launch ?? new GameLaunch());
        if (consented) PlayerPrefs.SetInt(GdprCompliance.ConsentKey, 1);
        if (standInRoutes)
            foreach (var route in Mainline.Game.Authoring.Routes.RouteCatalog.All)
            {
                int index = host.Context.Scenes.IndexOf(route.SceneName);
                if (index >= 0) host.AddScene(route.SceneName, _ => { }, index);
            }
        var ads = AdNetwork.Settings;
        ads.FillRate = adFillRate;
        ads.BannerFillRate = adFillRate;
        ads.LoadDelaySeconds = 1f;
        // Short ads: what the menus do around them matters here, not how long they last.
        ads.InterstitialSeconds = 1f;
        ads.RewardedSeconds = 1.5f;
        before?.Invoke(host);
        host.LoadScene(GameEntry.StartScene);
        return host;
    }

    /// <summary>Waits for the home screen to be up.</summary>
    public static void WaitForHome(this HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == MenuScene.SceneName
                                        && BackButton.instance is { currentScreenIndex: 0 }, 15f), "the home screen never came up");
        host.Step();
    }

    public static BackButton Nav => BackButton.instance ?? throw new InvalidOperationException("no navigator");

    /// <summary>The panel up now.</summary>
    public static GameObject Screen => Nav.Current!.screen!;

    /// <summary>The button at a path under the panel up now ("Tiles/QuickPlayTile").</summary>
    public static Button Find(string path) =>
        Screen.Transform.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button '{path}' on {Screen.Name}");

    /// <summary>Sits through a full-screen ad if one comes, and closes it as soon as it may be closed.</summary>
    public static void SitThroughAd(this HeadlessHost host, float waitSeconds = 8f)
    {
        if (!host.RunUntil(() => AdNetwork.Current is not null, waitSeconds)) return;
        Assert.True(host.RunUntil(() => AdNetwork.Current is null || AdNetwork.Current.CanClose && !AdNetwork.Current.Kind.Equals(FullScreenAdKind.Rewarded)
                                        || AdNetwork.Current is { Kind: FullScreenAdKind.Rewarded, CountdownFinished: true }, 30f));
        if (AdNetwork.Current is null) return;
        var view = AdNetworkState.Of(host.Context).View!;
        host.Step();
        host.Click(view.CloseButton);
        Assert.Null(AdNetwork.Current);
    }

    /// <summary>Waits until a scene is the active one.</summary>
    public static void WaitForScene(this HeadlessHost host, string scene)
    {
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == scene, 30f), $"{scene} never loaded");
        host.Step();
    }

    /// <summary>Waits until a run's scene is up with its train on the rails.</summary>
    public static void WaitForRun(this HeadlessHost host, string scene)
    {
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == scene
                                        && oakhavenstudio.custommode.modules.customModeModules.currentLoco != null, 30f), $"the run on {scene} never started");
        host.Step();
    }
}
