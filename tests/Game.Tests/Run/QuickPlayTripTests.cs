using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using Mainline.Sdks;
using oakhaven.CurrencyManager;
using Mainline.Game.Tests.Menu;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.Run;

public sealed class QuickPlayTripTests
{
    [Fact]
    public void A_player_drives_quick_play_to_Ashwick_Road_keeping_every_limit_and_is_paid_on_the_way_back()
    {
        // From the home screen: quick play, its interstitial, then the run.
        using var host = Player.Launch(framesPerSecond: 30);
        host.WaitForHome();
        host.Click(Player.Find("Tiles/QuickPlayTile"));
        host.SitThroughAd();
        host.WaitForRun(BlyRoute.SceneName);
        var loco = customModeModules.currentLoco!;
        var stationText = host.FindWidget<Text>("HudCanvas/NextStation/Text");
        var limit = host.FindWidget<Text>("HudCanvas/Limits/CurrentLimit/Figures");

        // At the start the first marker is read before the train moves.
        Assert.True(host.RunUntil(() => limit.Value.Length > 0, 1f));
        Assert.Equal("30", limit.Value);
        Assert.Equal(0f, loco.SpeedKmh);
        Assert.Equal("Next Station \n MARROWFIELD", stationText.PlainText);

        host.Click(host.FindWidget<Button>("DrivingCanvas/EngineStart/StartEngine"));
        Assert.True(host.RunUntil(() => loco.EngineOn, 5f));

        var driver = new TripDriver(host, "ASHWICK ROAD");
        Assert.True(driver.DriveToStop(600f), $"stood at {TripRecorder.FrontM(loco):0} m, {loco.SpeedKmh:0.0} km/h");
        Assert.Equal(0f, driver.WorstExcessKmh);
        Assert.Equal(0, TripRecorder.instance!.OverspeedAlerts);
        Assert.False(HUDAlert.instance!.isShowing);

        // The stop inside the last platform ends the trip.
        var heading = host.FindWidget<Text>("GameOverCanvas/GameOverUi/RewardScreen/ResultPanel/Body/Heading");
        Assert.True(host.RunUntil(() => heading.IsActiveAndEnabled, 2f));
        Assert.Equal("Trip Completed", heading.Value);
        var manager = GameOverManager.instance!;
        Assert.InRange(manager.coin, 1500, 2000);
        host.Run(3.5f);
        var shown = host.FindWidget<Text>("GameOverCanvas/GameOverUi/RewardScreen/ResultPanel/Body/RewardCard/Coins");
        Assert.Equal(manager.coin.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), shown.Value);
        string stopMark = host.FindWidget<Text>("GameOverCanvas/GameOverUi/RewardScreen/ResultPanel/Body/SummaryCard/From the stop markValue").Value;
        Assert.Matches("^(On the mark|[0-9]+ m (short|past))$", stopMark);
        Assert.True(TripRecorder.instance.DistanceM > 5000f, $"{TripRecorder.instance.DistanceM} m");

        // Main menu: an interstitial first, then the coins, then back to the start-up scene.
        int before = PlayerPrefs.GetInt(CoinSystem.coinsKey);
        int coin = manager.coin;
        host.Click(host.FindWidget<Button>("GameOverCanvas/GameOverUi/RewardScreen/ResultPanel/Body/Buttons/MainMenu"));
        Assert.True(host.RunUntil(() => AdNetwork.Current is { Kind: FullScreenAdKind.Interstitial }, 6f));
        Assert.Equal(before, PlayerPrefs.GetInt(CoinSystem.coinsKey));
        Assert.True(host.RunUntil(() => AdNetwork.Current!.CanClose, 10f));
        AdNetwork.Current!.Close();
        Assert.Equal(before + coin, PlayerPrefs.GetInt(CoinSystem.coinsKey));
        Assert.Empty(customModeModules.wagons);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == StartupScene.SceneName, 5f));
        // Leaving the scene tore the train out of the end volume: that is no failed trip and pays nothing more.
        host.Step(5);
        Assert.Equal(before + coin, PlayerPrefs.GetInt(CoinSystem.coinsKey));
        // And the player is home again, with the wallet showing the pay.
        host.WaitForHome();
        var wallet = host.FindWidget<Text>("MenuCanvas/Header/Wallet/Coins");
        string pay = (before + coin).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        // The wallet rolls up to the balance when the menu opens.
        Assert.True(host.RunUntil(() => wallet.Value == pay, 4f), $"the wallet shows {wallet.Value}, not {pay}");
    }
}
