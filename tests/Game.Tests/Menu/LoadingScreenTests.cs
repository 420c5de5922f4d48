/*
 * Checks how the loading screen takes the player from the menu to a route: with or without an ad
 * first, with a progress bar, and with a refusal for an unknown scene. Each test starts its own
 * game at the home screen and calls LoadScene on the shared instance. Request stays null until the
 * load itself begins, which is how the tests tell the ad's wait from the loading.
 */
using Mainline.Engine;
using Mainline.Game.Authoring.Routes;
using Mainline.Sdks;
using oakhavenstudio.UiDilouge;

namespace Mainline.Game.Tests.Menu;

public sealed class LoadingScreenTests : IDisposable
{
    private readonly HeadlessHost _host = Player.Launch();

    public LoadingScreenTests() => _host.WaitForHome();

    public void Dispose() => _host.Dispose();

    private static LoadingScreen Screen => LoadingScreen.instance!;

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void With_the_loading_ad_off_either_way_a_run_loads_at_once(bool canShowAds, int remoteSwitch)
    {
        Screen.canShowAds = canShowAds;
        AdsConfig.Instance!.NetM_Rect_Loading_State = remoteSwitch;
        Screen.LoadScene(BlyRoute.SceneName);
        _host.Step(2);
        Assert.NotNull(Screen.Request);
        Assert.True(Screen.LoadingScreenObject!.ActiveSelf);
        Assert.NotEqual(AdSizeClass.MediumRectangle, AdNetwork.Banner?.Size);
        Assert.True(_host.RunUntil(() => SceneManager.GetActiveScene().Name == BlyRoute.SceneName, 5f));
    }

    [Fact]
    public void With_the_loading_ad_on_the_rectangle_shows_for_a_second_before_the_load()
    {
        int released = 0;
        Resources.UnusedAssetsReleased += () => released++;
        Screen.LoadScene(BlyRoute.SceneName);
        _host.Step();
        // The panel is up at once, so the menu cannot be pressed twice.
        Assert.True(Screen.LoadingScreenObject!.ActiveSelf);
        Assert.Equal((AdPosition.TopLeft, AdSizeClass.MediumRectangle), (AdNetwork.Banner!.Position, AdNetwork.Banner.Size));
        _host.Run(0.9f);
        // After 0.9 seconds the load has not begun and no assets have been released. Both must
        // happen within the next half second, and the release only once.
        Assert.Null(Screen.Request);
        Assert.Equal(0, released);
        Assert.True(_host.RunUntil(() => Screen.Request is not null, 0.5f));
        Assert.Equal(1, released);
        Assert.True(_host.RunUntil(() => SceneManager.GetActiveScene().Name == BlyRoute.SceneName, 5f));
        // The route scene takes the rectangle away.
        _host.Step();
        Assert.Null(AdNetwork.Banner);
    }

    [Fact]
    public void A_scene_the_game_does_not_have_is_refused_with_a_dialog_instead_of_a_panel_for_ever()
    {
        Screen.LoadScene("Atlantis");
        _host.Run(2f);
        Assert.True(_host.Log.Contains("Scene 'Atlantis' is not part of the game", LogLevel.Error));
        // The panel has to come down again, or it would cover the menu and the dialog that
        // explains the refusal.
        Assert.False(Screen.LoadingScreenObject!.ActiveSelf);
        Assert.True(DilougeBox.dilougeBoxUi!.IsShown);
        Assert.Equal(LoadingScreen.UnknownSceneHeading, DilougeBox.dilougeBoxUi.heading!.Value);
        Assert.Equal(MenuScene.SceneName, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void The_panel_names_the_route_and_its_bar_fills_as_the_load_goes()
    {
        Screen.canShowAds = false;
        Screen.LoadScene(GhatRoute.SceneName);
        _host.Step();
        Assert.Equal(RouteCatalog.TitleOf(GhatRoute.SceneName), Screen.title!.Value);
        Assert.Equal(0f, Screen.progressFill!.FillAmount);
        var fills = new List<float>();
        // The limit of 60 frames ends the loop if the route does not load.
        while (SceneManager.GetActiveScene().Name != GhatRoute.SceneName && fills.Count < 60)
        {
            _host.Step();
            // The screen may be gone once the route is active; a full bar then stands for the
            // finished load.
            fills.Add(Screen ? Screen.progressFill.FillAmount : 1f);
        }
        Assert.Contains(fills, f => f > 0f && f < 1f);
        // Sorting changes nothing only if the bar did not move backwards at any frame.
        Assert.Equal(fills.Order(), fills);
    }
}
