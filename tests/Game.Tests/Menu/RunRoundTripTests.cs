using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.Utils.UsefullAPI;

namespace Mainline.Game.Tests.Menu;

public sealed class RunRoundTripTests
{
    private sealed class Runner : Behaviour { }

    [Fact]
    public void A_paused_run_left_for_the_main_menu_comes_back_to_a_running_home_screen()
    {
        using var host = Player.Launch();
        host.WaitForHome();
        host.Click(Player.Find("Tiles/QuickPlayTile"));
        host.SitThroughAd();
        host.WaitForRun(BlyRoute.SceneName);
        host.Click(host.FindWidget<Button>("DrivingCanvas/EngineStart/StartEngine"));
        Assert.True(host.RunUntil(() => customModeModules.currentLoco!.EngineOn, 5f));

        // The way every end of a run goes back: the main-menu routine, here from a paused game.
        Time.TimeScale = 0f;
        new GameObject("Leave").AddComponent<Runner>().StartCoroutine(UsefulApi.LoadMainMenu());
        host.WaitForHome();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(Player.Nav.screenHistory);
        Assert.True(AudioManager.instance!.background!.IsPlaying);
        // And the menu works as before once the review prompt of this second start is put off: quick play again.
        host.PutOffReviewPrompt();
        host.Click(Player.Find("Tiles/QuickPlayTile"));
        host.SitThroughAd();
        host.WaitForRun(BlyRoute.SceneName);
        Assert.Equal(2, oakhavenstudio.custommode.SelectionApi.PlayerStats.GetCurrentSession);
    }
}
