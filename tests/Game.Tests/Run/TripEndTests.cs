/*
 * Tests how a trip ends: stopping in or running through the end volume, the reward and its ads,
 * the round trip's turn, missions, and a blinking lamp. EndOfRoute starts a TripFixture with three
 * coaches and a GameOverTrigger volume, and the helpers then drive the train, wait for the result
 * panel and close ads. Time is the host's, moved on by Run, Step and RunUntil, so the order of
 * waits and asserts is part of what is tested. Ad settings, the selection and the stored coins are
 * static state, which is why tests compare coins with a balance read beforehand.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Rail;
using Mainline.Sdks;
using oakhaven.CurrencyManager;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.Run;

public sealed class TripEndTests
{
    /// <summary>A train of the locomotive and three coaches; the end volume over 1600-1900 m ahead of it.</summary>
    private static (TripFixture F, GameOverTrigger End) EndOfRoute(Action? selection = null, Action<TripFixture>? scene = null)
    {
        // Assigned in the scene callback, which runs while Start loads the scene, so it is set by
        // the time the tuple is returned.
        GameOverTrigger? end = null;
        var f = TripFixture.Start(() =>
        {
            // Set before the caller's selection, so a test can still override the coach limit.
            CustomModeSelectionApi.coachLimit = 3;
            selection?.Invoke();
        }, t =>
        {
            end = TripFixture.Volume("EndOfRoute", 1600, 1900).AddComponent<GameOverTrigger>();
            scene?.Invoke(t);
        });
        // Set after Start, because AdsConfig starts the ad network during the scene load. With the
        // load delay at 1 s, the tests that run 1.5 s first give an ad time to load.
        AdNetwork.Settings.FillRate = 1;
        AdNetwork.Settings.LoadDelaySeconds = 1;
        return (f, end!);
    }

    /// <summary>
    /// Reads the stored balance, not a figure on screen, so a change here means the coins were
    /// really paid.
    /// </summary>
    private static int Coins => PlayerPrefs.GetInt(CoinSystem.coinsKey);

    private static bool PanelUp(TripFixture f) => f.Results.gameOverRewardScreen!.ActiveInHierarchy;

    /// <summary>
    /// At 40 km/h the train covers about 11 m a second, so the 200 m from the start to 1700 m take
    /// some 18 s, well within the time-out. frontM has to lie inside 1600-1900 m for the stop to
    /// count as an arrival.
    /// </summary>
    private static void StopAt(TripFixture f, float frontM, float kmh = 40)
    {
        f.Run(kmh);
        Assert.True(f.Host.RunUntil(() => f.Front > frontM, 60f));
        f.Halt();
    }

    private static void CloseAdWhenAllowed(HeadlessHost host)
    {
        // The condition is false while no ad is showing, so this waits for the ad to appear as
        // well as for permission to close it. A rewarded ad must also finish its countdown.
        Assert.True(host.RunUntil(() => AdNetwork.Current is { CanClose: true } ad && (ad.Kind != FullScreenAdKind.Rewarded || ad.CountdownFinished), 20f));
        AdNetwork.Current!.Close();
    }

    [Fact]
    public void Stopping_inside_completes_the_trip_and_main_menu_pays_the_reward_after_the_interstitial()
    {
        var (f, _) = EndOfRoute();
        using var _f = f;
        f.Host.Run(1.5f);
        StopAt(f, 1700);
        Assert.True(f.Host.RunUntil(() => PanelUp(f), 1f));
        var m = f.Results;
        Assert.Equal("Trip Completed", m.heading!.Value);
        Assert.Equal("Conguratulations you have successfully completed the trip", m.description!.Value);
        Assert.InRange(m.coin, 1500, 2000);
        // The count, the cards and then the buttons, on real time.
        f.Host.Run(1.4f);
        // By now the count has reached the full reward while the main menu button is still
        // transparent; 2.6 s later it is fully shown.
        Assert.Equal(m.coin.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), m.displayCoin!.Value);
        Assert.Equal(0f, m.mainMenu!.Alpha, 2);
        f.Host.Run(2.6f);
        Assert.Equal(1f, m.mainMenu.Alpha, 2);
        // A medium rectangle at the bottom left while the switch is on.
        Assert.Equal((AdPosition.BottomLeft, AdSizeClass.MediumRectangle), (AdNetwork.Banner!.Position, AdNetwork.Banner.Size));

        int before = Coins;
        f.Host.Click(m.mainMenuBtn!);
        Assert.True(f.Host.RunUntil(() => AdNetwork.Current is { Kind: FullScreenAdKind.Interstitial }, 6f));
        // The reward must wait for the ad: the balance is unchanged while the interstitial is open
        // and rises as soon as it closes, with no step in between.
        Assert.Equal(before, Coins);
        CloseAdWhenAllowed(f.Host);
        Assert.Equal(before + m.coin, Coins);
        // Leaving also clears the static wagon list, which would otherwise outlive this scene.
        Assert.Empty(customModeModules.wagons);
        Assert.Null(AdNetwork.Banner);
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Back", 3f));
    }

    [Fact]
    public void Running_through_fails_the_trip_each_leaving_draws_again_and_the_last_draw_is_paid()
    {
        var (f, _) = EndOfRoute();
        using var _f = f;
        var draws = new List<int>();
        f.Run(60);
        int last = -1;
        // The condition doubles as a sampler: on each check it records the reward if the panel is
        // up and the figure has changed. It ends at 2150 m, where the train, about 86 m of
        // vehicles, has wholly left the volume at 1900 m. Two equal draws in a row would count as
        // one.
        f.Host.RunUntil(() =>
        {
            if (PanelUp(f) && f.Results.coin != last) draws.Add(last = f.Results.coin);
            return f.Front > 2150;
        }, 60f);
        Assert.Equal("Trip Failed", f.Results.heading!.Value);
        Assert.Equal("OOPS! trip hase been failed", f.Results.description!.Value);
        Assert.True(draws.Count >= 2, $"draws: {string.Join(",", draws)}");
        Assert.All(draws, c => Assert.InRange(c, 800, 1099));

        int before = Coins;
        f.Host.Click(f.Results.mainMenuBtn!);
        CloseAdWhenAllowed(f.Host);
        // Draws replace one another and are not summed: after 850 and then 1020, the balance rises
        // by 1020.
        Assert.Equal(before + draws[^1], Coins);
    }

    [Fact]
    public void Doubling_for_a_rewarded_ad_pays_twice_the_reward_and_nothing_more()
    {
        var (f, _) = EndOfRoute();
        using var _f = f;
        f.Host.Run(1.5f);
        StopAt(f, 1700);
        Assert.True(f.Host.RunUntil(() => PanelUp(f), 1f));
        // Taken before the click, as the base for the doubled amount: a draw of 1600 must add 3200
        // in all.
        int coin = f.Results.coin;
        int before = Coins;
        f.Host.Click(f.Results.clainDoubleRewardBtn!);
        Assert.True(f.Host.RunUntil(() => AdNetwork.Current is { Kind: FullScreenAdKind.Rewarded }, 6f));
        CloseAdWhenAllowed(f.Host);
        // The count to the doubled figure runs first; the coins come when it ends.
        Assert.Equal(before, Coins);
        // Pressed while the count is still running, to show that leaving early neither loses the
        // doubled reward nor pays it twice.
        f.Host.Click(f.Results.mainMenuBtn!);
        Assert.True(f.Host.RunUntil(() => Coins != before, 3f));
        Assert.Equal(before + 2 * coin, Coins);
        Assert.Equal((2 * coin).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), f.Results.displayCoin!.Value);
        // The interstitial asked for meanwhile ends the same way back and pays nothing more.
        f.Host.Run(7f);
        // The interstitial may or may not have come up by now; if it has, it is closed so that its
        // way back runs too.
        if (AdNetwork.Current is { } ad) { f.Host.RunUntil(() => ad.CanClose, 6f); ad.Close(); }
        f.Host.Step(3);
        Assert.Equal(before + 2 * coin, Coins);
    }

    [Fact]
    public void The_medium_rectangle_follows_the_remote_banner_switch()
    {
        var (f, end) = EndOfRoute();
        using var _f = f;
        f.Host.Step(2);
        // The switch has to be off before Init opens the panel. Init is called directly, so no
        // driving is needed.
        AdsConfig.Instance!.NetBannerState = 0;
        end.Init(false);
        Assert.True(PanelUp(f));
        Assert.Null(AdNetwork.Banner);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_round_trip_turns_once_at_the_far_end_and_the_second_stop_completes(bool interstitialReady)
    {
        GameObject? returnMarkers = null, prop = null;
        var (f, end) = EndOfRoute(() => CustomModeSelectionApi.RoundTripMode = true, t =>
        {
            // Build's route has index 0, so this one becomes index 1. It runs from z = 3000 to z =
            // 0, which makes a route distance d lie at z = 3000 - d.
            FindRails().AddRoute(Route.Straight(new Vector3(0, 0, 3000), Vector3.Zero, "back"));
            returnMarkers = new GameObject("ReturnMarkers");
            returnMarkers.SetActive(false);
            prop = new GameObject("OutboundProp");
        });
        using var _f = f;
        // Selects the route added as "back". The position set below is a fraction of it: 990 /
        // 3000 = 0.33 puts the locomotive's middle at 990 m and its front, 10 m ahead, at 1000 m.
        end.routeIndex = 1;
        // Back on the return route with the front at 1000 m (2000 m from the far end), the volume moved to 300-600 m.
        end.position = (1000f - 10f) / 3000f;
        end.trigger = end.Transform;
        end.triggerPosition = new Vector3(0, 2, 450);
        end.returnSpeedTrigger = returnMarkers;
        end.disableProps = new[] { prop };
        // With nothing to fill the request, the turn has to go ahead without an interstitial.
        if (!interstitialReady) AdNetwork.Settings.FillRate = 0;
        f.Host.Run(1.5f);

        StopAt(f, 1700);
        var loading = f.Results;
        Assert.True(f.Host.RunUntil(() => loading.gameOverLoading!.ActiveInHierarchy, 1f));
        Assert.Equal("Please Wait", loading.loadingHeading!.Value);
        Assert.Equal("Round Trip Mode", loading.loadingDescription!.Value);
        Assert.False(PanelUp(f));
        if (interstitialReady)
        {
            Assert.True(AdNetwork.Current is { Kind: FullScreenAdKind.Interstitial });
            Assert.True(CustomModeSelectionApi.RoundTripMode, "the switch waits for the interstitial");
            CloseAdWhenAllowed(f.Host);
        }
        f.Host.Step(3);
        // The switch is cleared both in memory and in the stored preference, so the next stop is
        // judged as the end of the trip.
        Assert.False(CustomModeSelectionApi.RoundTripMode);
        Assert.Equal(0, PlayerPrefs.GetInt(CustomModeSelectionApi.roundTripMode));
        Assert.Equal(1, f.Loco.RouteIndex);
        Assert.Equal(1000f, (float)f.Loco.DistanceM + 10f, 0);
        Assert.Equal(new Vector3(0, 2, 450), end.Transform.Position);
        Assert.True(returnMarkers!.ActiveSelf);
        Assert.False(prop!.ActiveSelf);
        // The trigger must be ready to notice a second stop.
        Assert.False(end.isStopped);
        // The train and the volume parted while they moved: no failed trip for that.
        f.Host.Run(1.5f);
        Assert.False(PanelUp(f));
        Assert.False(loading.gameOverLoading!.ActiveInHierarchy);

        // On the return route the front runs towards 0 m: stop inside the volume's new place.
        f.Run(60);
        // Measured on z, which falls on this route. From about 2010 to 520 at 60 km/h takes
        // roughly 90 s, hence the longer time-out; 520 lies inside the volume's 300-600 m.
        Assert.True(f.Host.RunUntil(() => f.Loco.Transform.Position.Z < 520, 120f));
        f.Halt();
        Assert.True(f.Host.RunUntil(() => PanelUp(f), 1f));
        Assert.Equal("Trip Completed", f.Results.heading!.Value);
    }

    private static RouteManager FindRails() => EngineObject.FindObjectOfType<RouteManager>()!;

    [Fact]
    public void A_mission_run_shows_only_its_mission_starts_the_guide_after_1_9_seconds_and_blanks_the_HUD()
    {
        GameObject?[] missions = Array.Empty<GameObject?>();
        using var f = TripFixture.Start(() =>
        {
            CustomModeSelectionApi.Mission = true;
            CustomModeSelectionApi.MissionsIndex = 1;
        }, t =>
        {
            // All three start inactive, so the single active one afterwards was switched on by the
            // mission selection at index 1.
            missions = Enumerable.Range(0, 3).Select(i => { var g = new GameObject("Mission" + i); g.SetActive(false); return (GameObject?)g; }).ToArray();
            t.Missions.mission = missions;
            TripFixture.Marker(1505, "OLD HARBOUR", "60");
        });
        var guide = f.Guide.Player;
        guide.dialogueDatas = new[] { new dialogueDatas { chraterName = "Meera Rao", chracterDilougeText = "Welcome aboard" } };
        Assert.Equal(new[] { false, true, false }, missions.Select(m => m!.ActiveSelf));
        // The two runs bracket the 1.9 s delay: the guide is still hidden at 1.7 s and showing at
        // 2.0 s.
        f.Host.Run(1.7f);
        Assert.False(f.Guide.Screen.ActiveSelf);
        f.Host.Run(0.3f);
        Assert.True(f.Guide.Screen.ActiveSelf);
        var hud = f.Hud.Hud;
        foreach (var t in new[] { hud.upcomingStationName, hud.upcomingSpeedLimit, hud.remainingDistance, hud.currentSpeedLimitTxt })
            Assert.Equal("N/A", t!.Value);
        Assert.False(hud.showDetails);
    }

    [Fact]
    public void A_free_run_shows_no_mission_and_keeps_the_HUD()
    {
        GameObject? mission = null;
        using var f = TripFixture.Start(scene: t =>
        {
            mission = new GameObject("Mission0");
            mission.SetActive(false);
            t.Missions.mission = new[] { (GameObject?)mission };
        });
        // Longer than the guide's 1.9 s delay, so a guide started by mistake would be seen.
        f.Host.Run(2.5f);
        Assert.False(mission!.ActiveSelf);
        Assert.True(f.Hud.Hud.showDetails);
        Assert.False(f.Guide.Screen.ActiveSelf);
    }

    [Fact]
    public void The_washing_plant_finish_completes_the_mission_when_the_locomotive_enters()
    {
        using var f = TripFixture.Start(scene: _ => TripFixture.Volume("Finish", 1540, 1560).AddComponent<MissionComplete>());
        f.Run(40);
        // The train is not halted: entering the volume is enough here, unlike at the end of a
        // route.
        Assert.True(f.Host.RunUntil(() => PanelUp(f), 10f));
        Assert.Equal("MISSION COMPLETE", f.Results.heading!.Value);
        Assert.Equal("Automatic Washing Plant Mission Completed", f.Results.description!.Value);
        Assert.InRange(f.Results.coin, 1500, 2000);
    }

    [Fact]
    public void The_blinking_lamp_switches_its_emission_off_at_once_and_then_every_period()
    {
        var material = new Material("Eog");
        // Emission starts on, so finding it off after Start proves that the lamp's first switch
        // does not wait for a period. It is then on at 0.5 s and off again at 1 s.
        material.EnableKeyword(EOGLight.EmissionKeyword);
        using var f = TripFixture.Start(scene: _ => new GameObject("Lamp").AddComponent<EOGLight>(l =>
        {
            l.eogMat = material;
            l.requiredEogLight = true;
            l.repeatRate = 0.5f;
        }));
        Assert.False(material.IsKeywordEnabled(EOGLight.EmissionKeyword));
        f.Host.Run(0.5f);
        Assert.True(material.IsKeywordEnabled(EOGLight.EmissionKeyword));
        f.Host.Run(0.5f);
        Assert.False(material.IsKeywordEnabled(EOGLight.EmissionKeyword));

        var lamp = EngineObject.FindObjectOfType<EOGLight>()!;
        var bulb = new GameObject("Bulb");
        lamp.lightEog = bulb;
        // These assignments act at once: the bulb goes inactive with no step of the host, and
        // clearing eogLightStatus also clears requiredEogLight.
        lamp.toggleEogLight = false;
        Assert.False(bulb.ActiveSelf);
        lamp.eogLightStatus = false;
        Assert.False(lamp.requiredEogLight);
    }
}
