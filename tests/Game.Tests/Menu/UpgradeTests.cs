/*
 * Buys upgrades through the garage menu and checks prices, limits and storage, then drives a train
 * to see what the upgrades do. UpgradeTests works on one host kept in a field: Open goes to the
 * screen, Show picks a locomotive and Buy confirms the dialog. UpgradeRunTests plays the whole
 * path from menu to run twice, once plain and once upgraded, and compares the measurements.
 * Upgrades are stored under the locomotive's index followed by Speed or Break, as in 2Speed.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.Menu;

/// <summary>The upgrade screen played on the real menu.</summary>
public sealed class UpgradeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test swaps in a host with other coins; Dispose closes whichever is
    /// current.
    /// </summary>
    private HeadlessHost _host;

    public UpgradeTests() => _host = Garage.Launch(coins: 100_000);

    public void Dispose() => _host.Dispose();

    private trainUpgrade Screen => Player.Screen.GetComponent<trainUpgrade>()!;

    private string Text(string path) => Player.Screen.Transform.Find("Content/" + path)!.GetComponent<Text>()!.Value;

    private void Open()
    {
        _host.Click(Player.Find("Tiles/UpgradesTile"));
        _host.Run(0.6f);
        Assert.Equal(MenuScene.IndexOf(UpgradesScreen.Key), Player.Nav.currentScreenIndex);
    }

    /// <summary>
    /// Only valid on the upgrade screen, after Open.
    /// </summary>
    private void Show(int locomotive)
    {
        _host.Click(Player.Find("Content/Locomotive_" + locomotive));
        _host.Run(0.2f);
    }

    /// <summary>Presses an upgrade button and Continue in its dialog; returns the coins it cost.</summary>
    private int Buy(string panel)
    {
        // The cost is the difference in stored coins, so a refused purchase returns 0 instead of
        // failing. The panel must still be showing its Upgrade button.
        int before = PlayerPrefs.GetInt("coins");
        _host.Click(Player.Find("Content/" + panel + "/Upgrade"));
        _host.Run(0.6f);
        Assert.Equal("Do you want to upgrade?", Garage.Dialog.heading!.Value);
        Assert.Equal("Continue", Garage.Dialog.primaryButtonText!.Value);
        _host.Click(Garage.Dialog.primaryBtn!);
        _host.Run(0.6f);
        return before - PlayerPrefs.GetInt("coins");
    }

    [Fact]
    public void Every_step_costs_more_than_the_last_until_the_maximum_and_then_the_locomotive_is_fully_upgraded()
    {
        Open();
        Show(2);
        Assert.Equal(("Falcon E9", "100/160", "5/10", "3500", "2450"),
            (Text("Facts/EngineName"), Text("Engine/Value"), Text("Brakes/Value"), Text("Engine/Price"), Text("Brakes/Price")));
        Assert.Equal("Do you want to upgrade the Falcon E9 engine speed", DescriptionOf("Engine"));

        // The panel hides itself at the maximum, which ends the loop. Speed goes from 100 to 160
        // in six steps of 10, each costing 250 more than the one before.
        var engine = new List<int>();
        while (Player.Screen.Transform.Find("Content/Engine")!.GameObject.ActiveSelf) engine.Add(Buy("Engine"));
        Assert.Equal(new[] { 3500, 3750, 4000, 4250, 4500, 4750 }, engine);
        Assert.Equal("160/160", Text("Engine/Value"));
        Assert.Equal(160f, PlayerPrefs.GetFloat("2Speed"));
        Assert.True(Player.Screen.Transform.Find("Content/Brakes")!.GameObject.ActiveSelf);
        Assert.False(Player.Screen.Transform.Find("Content/FullyUpgraded")!.GameObject.ActiveSelf);
        // At its maximum a step cannot be bought, even by an action left over from before.
        int coins = PlayerPrefs.GetInt("coins");
        // Called directly because the button is hidden by now. Pressing the dialog's main button
        // afterwards must take no coins and leave the speed at 160.
        Screen.UpgradeEngine();
        _host.Run(0.6f);
        _host.Click(Garage.Dialog.primaryBtn!);
        _host.Run(0.6f);
        Assert.Equal(coins, PlayerPrefs.GetInt("coins"));
        Assert.Equal(160f, PlayerPrefs.GetFloat("2Speed"));

        // Brakes go from 5 to 10 in five steps of 1, and the price climbs by 310 each time. Only
        // when both panels are gone does the fully upgraded notice show.
        var brakes = new List<int>();
        while (Player.Screen.Transform.Find("Content/Brakes")!.GameObject.ActiveSelf) brakes.Add(Buy("Brakes"));
        Assert.Equal(new[] { 2450, 2760, 3070, 3380, 3690 }, brakes);
        Assert.Equal(10f, PlayerPrefs.GetFloat("2Break"));
        Assert.True(Player.Screen.Transform.Find("Content/FullyUpgraded")!.GameObject.ActiveSelf);
        Assert.Equal("Falcon E9 Locomotive is fully upgraded.", Text("FullyUpgraded/Description"));
        // Kept on disk as soon as paid for.
        Assert.Contains("\"2Break\"", Garage.StoredFile(_host));
    }

    /// <summary>
    /// Opens the purchase dialog just to read it and dismisses it again, so no coins are spent and
    /// the next click finds the screen free.
    /// </summary>
    private string DescriptionOf(string panel)
    {
        _host.Click(Player.Find("Content/" + panel + "/Upgrade"));
        _host.Run(0.6f);
        string text = Garage.Dialog.description!.Value;
        oakhavenstudio.UiDilouge.DilougeBox.Dismis();
        _host.Run(0.6f);
        return text;
    }

    [Fact]
    public void Too_few_coins_buy_nothing_and_a_stored_value_opens_where_it_was_left()
    {
        // The constructor's host has to go before another is launched with different coins.
        _host.Dispose();
        // 130 is three steps above 100, so the next costs 3500 + 3 × 250 = 4250. With 4249 coins
        // the player is one short.
        _host = Garage.Launch(coins: 4249, store: () => PlayerPrefs.SetFloat("2Speed", 130f));
        Open();
        Show(2);
        Assert.Equal(("130/160", "4250"), (Text("Engine/Value"), Text("Engine/Price")));
        Assert.Equal(0, Buy("Engine"));
        Assert.Equal(("130/160", "4250"), (Text("Engine/Value"), Text("Engine/Price")));
        Assert.Equal(130f, PlayerPrefs.GetFloat("2Speed"));
        // Looking at the screen must not write default values for upgrades never bought.
        Assert.False(PlayerPrefs.HasKey("2Break"));
    }

    [Fact]
    public void Choosing_the_locomotive_already_shown_changes_nothing_and_plays_no_sound()
    {
        Open();
        var sfx = AudioManager.instance!.sfx!;
        // Serves as a play counter: unchanged after choosing locomotive 0, which is already shown,
        // and changed after choosing another.
        int plays = sfx.StateVersion;
        Show(0);
        Assert.Equal(plays, sfx.StateVersion);
        Show(1);
        Assert.NotEqual(plays, sfx.StateVersion);
        Assert.Equal("Tusker D4", Text("Facts/EngineName"));
        Assert.Equal(("Locomotive_1", true), (Showroom.instance!.Shown is { } s ? StockName(s) : "", Showroom.instance.GameObject.ActiveSelf));
    }

    private static string StockName(StockPicture.Subject s) => (s.IsLocomotive ? "Locomotive_" : "Coach_") + s.Index;
}

/// <summary>Upgrades bought on the screen change how the next run's train drives.</summary>
public sealed class UpgradeRunTests
{
    /// <summary>
    /// What one run yields. The first two are settings read from the train; the other three are
    /// measured while driving.
    /// </summary>
    private sealed record Drive(float ThrottleMax, float InertiaRate, float SpeedAfterPullKmh, float CoastDropKmh, float TopKmh);

    /// <summary>
    /// A garage run of the Aurora E7 with eight Express Sleepers on "BLY": a minute at full throttle, twenty
    /// seconds coasting with the throttle shut, then full throttle again until it stops gaining.
    /// </summary>
    private static Drive DriveAurora(Action<HeadlessHost> inTheMenu)
    {
        // The callback runs on the home screen and must return there, because the next click looks
        // for the routes tile. Both runs use the same route, coaches and timing, so the upgrades
        // are the only difference.
        using var host = Player.Launch(standInRoutes: false, framesPerSecond: 20);
        host.WaitForHome();
        inTheMenu(host);
        host.Click(Player.Find("Tiles/RoutesTile"));
        host.Run(0.6f);
        host.Click(Player.Find("Content/ListArea/Cards/Viewport/Content/Route_BLY"));
        host.Click(Player.Find("Content/Play"));
        host.Run(0.6f);
        host.OpenList(locomotives: true);
        host.TapLocomotive(0);
        host.OpenList(locomotives: false);
        host.TapCoach(13);
        host.Click(Player.Find("Content/Strip/Play"));
        host.SitThroughAd();
        host.WaitForRun(BlyRoute.SceneName);

        var loco = customModeModules.currentLoco!;
        var throttle = customModeModules._throttle!;
        var start = GameObject.Find("StartEngine")?.GetComponent<Button>();
        // The start button is optional: it is pressed only if the engine is off and the button
        // exists. The wait below fails the test if the engine never starts.
        if (!loco.EngineOn && start is not null) host.Click(start);
        Assert.True(host.RunUntil(() => loco.EngineOn, 10f));
        throttle.Value = throttle.MaxValue;
        host.Run(60f);
        float pulled = loco.SpeedKmh;
        throttle.Value = 0f;
        host.Run(20f);
        float drop = pulled - loco.SpeedKmh;
        throttle.Value = throttle.MaxValue;
        float top = 0f;
        // Up to twelve slices of 10 seconds, stopping once a slice gains under 0.2 km/h. The
        // condition of 90 km/h keeps a slow climb from being taken for the top speed.
        for (int i = 0; i < 12; i++)
        {
            host.Run(10f);
            if (loco.SpeedKmh - top < 0.2f && loco.SpeedKmh > 90f) break;
            top = Math.Max(top, loco.SpeedKmh);
        }
        // The loop can break before top takes in the last reading, so the larger of the two is
        // returned.
        return new Drive(throttle.MaxValue, loco.InertiaDecelerationRate, pulled, drop, Math.Max(top, loco.SpeedKmh));
    }

    [Fact]
    public void A_bought_engine_step_raises_the_next_run_s_top_speed_and_a_brake_step_slows_it_harder_when_coasting()
    {
        var plain = DriveAurora(_ => { });
        var upgraded = DriveAurora(host =>
        {
            PlayerPrefs.SetInt("coins", 10_000);
            host.Click(Player.Find("Tiles/UpgradesTile"));
            host.Run(0.6f);
            foreach (var panel in new[] { "Engine", "Brakes" })
            {
                host.Click(Player.Find("Content/" + panel + "/Upgrade"));
                host.Run(0.6f);
                host.Click(Garage.Dialog.primaryBtn!);
                host.Run(0.6f);
            }
            // One step each: 100 + 10 for speed and 5 + 1 for brakes.
            Assert.Equal((110f, 6f), (PlayerPrefs.GetFloat("0Speed"), PlayerPrefs.GetFloat("0Break")));
            Player.Nav.OnBackButtonPress();
            host.Run(0.6f);
        });

        Assert.Equal((100f, 5f), (plain.ThrottleMax, plain.InertiaRate));
        Assert.Equal((110f, 6f), (upgraded.ThrottleMax, upgraded.InertiaRate));
        // The same minute of pulling, then a harder slowing on the same stretch: 0.02 m/s² more per brake step.
        Assert.Equal(plain.SpeedAfterPullKmh, upgraded.SpeedAfterPullKmh, 1);
        // 0.02 m/s² over 20 seconds makes 0.4 m/s, or 1.44 km/h, which sits near the middle of the
        // range.
        Assert.InRange(upgraded.CoastDropKmh - plain.CoastDropKmh, 1.0f, 2.0f);
        Assert.InRange(plain.TopKmh, 95f, 100.5f);
        // The plain engine is held to at most 100.5 above, so 104 cannot be reached without the
        // upgrade.
        Assert.True(upgraded.TopKmh > 104f, $"the upgraded engine reached only {upgraded.TopKmh} km/h");
    }
}
